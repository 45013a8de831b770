using System.Runtime.InteropServices;
using System.Text.Json;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The activity's stand-in on the desktop: it answers every method through the same named messages
/// a phone sends, one frame later, so Lua written for the phone runs unchanged and its callbacks fire.
/// Permissions are granted ("code:1"), attribution data is absent (the failure answer), the rating
/// answer is "false", analytics events succeed, and the photo album answers with
/// <see cref="PickedPhotoPath"/> when one is set and stays silent otherwise.
/// </summary>
public sealed class DesktopActivity : IAndroidActivity
{
    /// <summary>The text the desktop sends as attribution failure.</summary>
    public const string NoShareTraceInfo = "no install attribution on the desktop";

    private readonly Queue<(string Message, string Text)> _answers = new();

    /// <summary>The picture the photo album "picks"; null leaves the album unanswered.</summary>
    public static string? PickedPhotoPath { get => PlatformHallState.Current.PickedPhotoPath; set => PlatformHallState.Current.PickedPhotoPath = value; }

    public void Call(string method, params object[] args)
    {
        switch (method)
        {
            case "OpenPhotoAlbum":
                if (PickedPhotoPath is { } path) Answer("OnGetAndroidImagePath", path);
                break;
            case "CheckAndRequestPermission":
                Answer("OnAndroidCheckAndRequestPermissionFinish", Convert.ToString(args[0], System.Globalization.CultureInfo.InvariantCulture) + ":1");
                break;
            case "GetShareTraceInfo":
                Answer("OnGetAndroidShareTraceInfoFail", NoShareTraceInfo);
                break;
            case "GoogleScore":
                Answer("OnGoogleScoreResult", "false");
                break;
            case "PostAfEvent":
                Answer("PostAfEventSuccess", (string)args[2]);
                break;
            // Launching, installing, sharing, the settings page and the other events have nothing to
            // act on here and no answer on the phone either.
        }
    }

    public string CallString(string method, params object[] args) => method switch
    {
        "GetDeviceInfo" => DeviceInfo(),
        _ => "",
    };

    /// <summary>No package is installed beside a desktop client: every check answers 0.</summary>
    public int CallInt(string method, params object[] args) => 0;

    /// <summary>Sends the answers queued since the last call to the components of <paramref name="target"/>.</summary>
    public void DeliverAnswers(SceneObject target)
    {
        var count = _answers.Count;
        for (var i = 0; i < count; i++)
        {
            var (message, text) = _answers.Dequeue();
            target.SendMessage(message, text);
        }
    }

    private void Answer(string message, string text) => _answers.Enqueue((message, text));

    /// <summary>This machine's description, as a JSON object of texts.</summary>
    private static string DeviceInfo() => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["model"] = Environment.MachineName,
        ["system"] = RuntimeInformation.OSDescription,
        ["architecture"] = RuntimeInformation.OSArchitecture.ToString(),
        ["platform"] = "desktop",
    });
}
