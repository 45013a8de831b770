/*
 * Checks a skeleton loaded from a bundle, once flipped by a timeline and once played from Lua.
 * Both tests open the zip that Bundle builds in memory from the two JSON texts and load assets by
 * bare name, without folder or extension. No test steps the world: time passes only through
 * Advance, on the player in one test and on the skeleton in the other.
 */
using System.IO.Compression;
using System.Text;
using Corvane.Engine;
using Corvane.Framework.Tests.App;
using Corvane.Framework.Tests.Binding;

namespace Corvane.Framework.Tests.Ui;

[Collection(FrameworkLogCollection.Name)]
public sealed class SkeletonTimelineTests
{
    /// <summary>
    /// The last key at 0.5 s ends the clip, after both events. The event "bye" has no string on
    /// purpose of the Lua check below, which expects an empty one.
    /// </summary>
    private const string Dealer = """
    {
      "bones": [ {"name": "root"}, {"name": "arm", "parent": "root", "x": 10} ],
      "animations": {
        "wave": {
          "bones": { "arm": { "rotate": [ {"time": 0, "value": 0}, {"time": 0.5, "value": 45} ] } },
          "events": [ {"time": 0.2, "name": "hello", "string": "hi"}, {"time": 0.4, "name": "bye"} ]
        }
      }
    }
    """;

    // The flip clip is named by its type, its template's fields by their own names.
    private const string Turn = """
    {
      "tracks": [
        {"type": "flip", "target": "dealer", "clips": [
          {"start": 0.25, "duration": 0.5, "asset": "MarrowSkeletonFlipClip", "template": {"flipX": true, "flipY": false}}
        ]}
      ]
    }
    """;

    private static byte[] Bundle()
    {
        using var memory = new MemoryStream();
        // The zip's directory is written when the archive is disposed, so this block must close
        // before ToArray; leaveOpen keeps the memory stream usable.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, text) in new[] { ("fx/dealer.skeleton", Dealer), ("fx/turn.timeline", Turn) })
            {
                // An archive in Create mode allows one open entry at a time, so the stream is
                // closed within the loop pass.
                using var entry = zip.CreateEntry(path).Open();
                entry.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return memory.ToArray();
    }

    [Fact]
    public void A_flip_clip_flips_the_bound_skeleton_while_it_is_active_and_restores_it_after()
    {
        using var lua = new BoundLua();
        Assert.True(lua.World.Bundles.TryOpenBytes(Bundle(), out var bundle, out var error), error);
        var stage = lua.World.CreateObject("stage");
        // The object's name is the link to the track, whose target is "dealer"; nothing else here
        // binds the two.
        var skeleton = lua.World.CreateObject("dealer", stage.Transform).AddComponent<SkeletalAnimation>();
        skeleton.Data = bundle.LoadAsset<SkeletonData>("dealer");
        var player = stage.AddComponent<TimelinePlayer>();
        player.Timeline = bundle.LoadAsset<Timeline>("turn");

        player.Play();
        var flips = new List<bool>();
        // The player's time runs 0.1, 0.3, 0.6, 0.9 and the clip covers 0.25 to 0.75, so only the
        // two middle samples are flipped.
        foreach (var step in new[] { 0.1f, 0.2f, 0.3f, 0.3f })
        {
            player.Advance(step);
            flips.Add(skeleton.FlipX);
        }

        Assert.Equal([false, true, true, false], flips);
        Assert.False(skeleton.FlipY);
    }

    [Fact]
    public void Lua_plays_a_skeleton_and_hears_its_events_and_completion_in_order()
    {
        using var lua = new BoundLua();
        Assert.True(lua.World.Bundles.TryOpenBytes(Bundle(), out var bundle, out var error), error);
        lua.State.SetGlobal("bundle", bundle);
        // The single Advance of 0.6 s crosses both events and the end of the clip, so the order of
        // callbacks within one call is tested. A nil String would raise an error in the Lua
        // concatenation.
        lua.Run("""
            local obj = Corvane.Engine.World.Current:CreateObject('dealer')
            skeleton = obj.Transform:AddComponent(Corvane.Engine.SkeletalAnimation)
            skeleton.Data = bundle:LoadAsset('dealer')
            heard = {}
            skeleton.OnEvent = function(s, e) heard[#heard + 1] = e.Name .. ':' .. e.String end
            skeleton.OnComplete = function(s, track, name) heard[#heard + 1] = 'done:' .. name .. '@' .. track end
            local entry = skeleton:SetAnimation(0, 'wave', false)
            assert(entry.AnimationName == 'wave' and not entry.Loop)
            skeleton:Advance(0.6)
            Corvane.Util.SetMarrowColor(obj, Color.New(1, 0, 0, 1))
            """);

        Assert.Equal("hello:hi,bye:,done:wave@0", lua.Value("table.concat(heard, ',')"));
        var skeleton = (SkeletalAnimation)lua.Value("skeleton")!;
        // Bone 1 is the arm; past the end, the unlooped animation holds its last key.
        Assert.Equal(45, skeleton.Pose!.Bones[1].Rotation, 3);
        Assert.Equal(new Color(1, 0, 0, 1), skeleton.Color);
        Assert.DoesNotContain(lua.Log.Lines, l => l.Severity >= LogSeverity.Error);
    }
}
