namespace Corvane.Engine.Tests;

/// <summary>Small skeletons for the animation tests.</summary>
internal static class SkeletonFiles
{
    // root at the origin; "upper" 10 units right of it, pointing up; "lower" 20 units along "upper".
    public const string Arm = """
    {
      "bones": [
        {"name": "root"},
        {"name": "upper", "parent": "root", "x": 10, "rotation": 90, "length": 20},
        {"name": "lower", "parent": "upper", "x": 20}
      ],
      "slots": [ {"name": "hand", "bone": "lower", "attachment": "open"} ],
      "attachments": { "hand": { "open": {"region": [0, 0, 1, 1]}, "fist": {"region": [1, 0, 1, 1]} } },
      "animations": {
        "bend": { "bones": { "upper": { "rotate": [ {"time": 0, "value": 0}, {"time": 1, "value": 90} ] } } },
        "bendStepped": { "bones": { "upper": { "rotate": [ {"time": 0, "value": 0, "curve": "stepped"}, {"time": 1, "value": 90} ] } } },
        "bendEased": { "bones": { "upper": { "rotate": [ {"time": 0, "value": 0, "curve": [0.3333333, 0, 0.6666667, 1]}, {"time": 1, "value": 90} ] } } },
        "slide": { "bones": { "root": { "translate": [ {"time": 0, "x": 0, "y": 0}, {"time": 1, "x": 10, "y": 0} ] } } },
        "grow": { "bones": { "upper": { "scale": [ {"time": 0, "x": 1, "y": 1}, {"time": 1, "x": 2, "y": 1} ] } } },
        "still": { "bones": { "upper": { "rotate": [ {"time": 0, "value": 0} ] } } },
        "turned": { "bones": { "upper": { "rotate": [ {"time": 0, "value": 90} ] } } },
        "grab": {
          "slots": { "hand": { "attachment": [ {"time": 0.5, "name": "fist"}, {"time": 1, "name": null} ] } }
        },
        "walk": {
          "bones": { "upper": { "rotate": [ {"time": 0, "value": 0}, {"time": 1, "value": 10} ] } },
          "events": [ {"time": 0, "name": "start"}, {"time": 0.5, "name": "mid", "int": 3, "float": 0.5, "string": "left"}, {"time": 1, "name": "end"} ]
        },
        "once": { "bones": { "upper": { "rotate": [ {"time": 0, "value": 0}, {"time": 0.5, "value": 0} ] } } }
      }
    }
    """;

    /// <summary>
    /// Two overlapping 20x20 squares on one bone: "back" from the sheet's left (red) pixel at (-5, 0), "front" from its
    /// right (green) pixel at (5, 0); "swap" draws front first; "fade" turns the front slot's colour to transparent.
    /// </summary>
    public const string Squares = """
    {
      "pixelsPerUnit": 1,
      "bones": [ {"name": "root"} ],
      "slots": [ {"name": "back", "bone": "root", "attachment": "red"}, {"name": "front", "bone": "root", "attachment": "green"} ],
      "attachments": {
        "back": { "red": {"region": [0, 0, 1, 1], "x": -5, "width": 20, "height": 20} },
        "front": { "green": {"region": [1, 0, 1, 1], "x": 5, "width": 20, "height": 20} }
      },
      "animations": {
        "swap": { "drawOrder": [ {"time": 0, "order": ["front", "back"]} ] },
        "fade": { "slots": { "front": { "color": [ {"time": 0, "color": "#FFFFFF00"} ] } } }
      }
    }
    """;

    /// <summary>A 2x1 sheet: red on the left, green on the right.</summary>
    public static Texture RedGreenSheet() => new("sheet", 2, 1, [255, 0, 0, 255, 0, 255, 0, 255]);
}
