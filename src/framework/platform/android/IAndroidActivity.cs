namespace Corvane;

/// <summary>
/// The running application's activity as the Android bridge reaches it: named methods called with
/// text and number arguments. Answers come back later as named messages to the bridge's object.
/// </summary>
public interface IAndroidActivity
{
    void Call(string method, params object[] args);

    string CallString(string method, params object[] args);

    int CallInt(string method, params object[] args);
}
