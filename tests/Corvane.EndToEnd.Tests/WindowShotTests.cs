using Corvane.Engine;

namespace Corvane.EndToEnd.Tests;

/// <summary>
/// The packed sample hall in a real window on an X display of its own (<see cref="WindowHall"/>), against a demo
/// server process. The lobby is reached by a mouse click that xdotool sends to the window, as a player's would arrive.
/// </summary>
public sealed class WindowShotTests
{
    // Where the login button is drawn (hall/login.lua)
    private static readonly (int X, int Y) s_login = (640, 512);

    [WindowFact]
    public async Task The_login_screen_draws_in_the_window_against_a_served_hall()
    {
        using var hall = new WindowHall(120);
        var picture = await hall.Picture("login");
        Assert.True(hall.HasLogged("hall started"), "the hall started");
        AssertColours(picture,
            (640, 500, 0xCC262E, "the login button"),
            (640, 700, 0x08402A, "the felt of the painted table"));
        AssertSomewhere(picture, 20, 20, 40, 40, (r, g, b) => b > r + 20 && b > 50 && r < 60, "the night sky of the painted backdrop");
        // the name field's typed text: one Text whose Chinese comes through the font's fallback, in white
        AssertSomewhere(picture, 500, 420, 120, 30, (r, g, b) => r > 230 && g > 230 && b > 230, "the guest name in its field");
    }

    [WindowFact]
    public async Task The_lobby_draws_in_the_window_after_a_login_by_the_mouse()
    {
        using var hall = new WindowHall(900);
        hall.ClickUntil(s_login.X, s_login.Y, () => hall.HasLogged("lobby shown"), "the lobby after a click on the login button");
        var picture = await hall.Picture("lobby");
        AssertColours(picture,
            (80, 420, 0xCC262E, "the dice tile"),
            (470, 420, 0x2966CC, "the cards tile"),

            (1240, 300, 0x18253F, "the chat panel"),
            (1200, 545, 0xCC262E, "the chat's send button"),
            (1120, 510, 0x0B1023, "the chat input field"),
            (600, 45, 0x12172E, "the top bar"));
        AssertSomewhere(picture, 850, 120, 120, 40, (r, g, b) => r > 200 && g > 150 && b < 90, "the chat title's gold text");
        AssertSomewhere(picture, 20, 13, 64, 64, (r, g, b) => r > 200 && g > 150 && b > 110 && r > b + 40, "the avatar's face");
        AssertSomewhere(picture, 150, 300, 300, 50, (r, g, b) => r > 230 && g > 230 && b > 230, "the dice tile's white title");
        AssertSomewhere(picture, 850, 455, 40, 40, (r, g, b) => r > 230 && g > 180 && b < 90, "the smile on the first emoji button");
        // the welcome line: the sender and time in gold, the text under them, whose [smile] is drawn from the atlas (a
        // lighter yellow than gold)
        AssertSomewhere(picture, 845, 164, 60, 24, (r, g, b) => r > 200 && g > 150 && b < 90, "the welcome line's gold sender");
        AssertSomewhere(picture, 940, 186, 200, 26, (r, g, b) => r > 240 && g > 212 && b > 60 && b < 110, "the welcome line's smile emoji");
    }

    [WindowFact]
    public async Task The_quit_dialog_draws_in_the_window_after_escape_in_the_lobby()
    {
        using var hall = new WindowHall(900);
        hall.ClickUntil(s_login.X, s_login.Y, () => hall.HasLogged("lobby shown"), "the lobby after a click on the login button");
        hall.Key("Escape");
        var picture = await hall.Picture("quit");
        AssertColours(picture,
            (530, 415, 0xCC262E, "the dialog's Quit button"),
            (750, 415, 0x2966CC, "the dialog's Cancel button"),
            (420, 260, 0x1A2140, "the dialog's box"));
        AssertSomewhere(picture, 500, 270, 280, 50, (r, g, b) => r > 220 && g > 170 && b < 90, "the gold question");
        // the lobby shows through the dim, darker than it is
        var (r, _, _) = At(picture, 80, 600);
        Assert.True(r < 0x70, $"the dimmed lobby at (80, 600) has red {r}");
    }

    private static void AssertColours(DecodedImage picture, params (int X, int Y, int Rgb, string What)[] points)
    {
        foreach (var (x, y, rgb, what) in points)
        {
            var (r, g, b) = At(picture, x, y);
            Assert.True(Math.Abs(r - (rgb >> 16)) <= 16 && Math.Abs(g - ((rgb >> 8) & 0xFF)) <= 16 && Math.Abs(b - (rgb & 0xFF)) <= 16,
                $"{what} at ({x}, {y}) is #{r:X2}{g:X2}{b:X2}, not #{rgb:X6}");
        }
    }

    /// <summary>Some pixel of the rectangle (x, y from the top left, w x h) matches.</summary>
    private static void AssertSomewhere(DecodedImage picture, int x, int y, int w, int h, Func<int, int, int, bool> match, string what)
    {
        for (var row = y; row < y + h; row++)
        {
            for (var column = x; column < x + w; column++)
            {
                var (r, g, b) = At(picture, column, row);
                if (match(r, g, b)) return;
            }
        }
        Assert.Fail($"{what}: no such pixel in ({x}, {y}) {w} x {h}");
    }

    private static (int R, int G, int B) At(DecodedImage picture, int x, int y)
    {
        var i = (y * picture.Width + x) * 4;
        return (picture.Rgba[i], picture.Rgba[i + 1], picture.Rgba[i + 2]);
    }
}
