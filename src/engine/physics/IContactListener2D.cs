namespace Corvane.Engine;

/// <summary>
/// Implemented by a behaviour that wants to hear its object's 2D contacts. Begin comes at the
/// first fixed step two shapes overlap, stay at every later step they still do, end at the first
/// step they no longer do (or one of them was disabled or destroyed).
/// </summary>
public interface IContactListener2D
{
    void OnTriggerBegin2D(ContactShape other) { }
    void OnTriggerStay2D(ContactShape other) { }
    void OnTriggerEnd2D(ContactShape other) { }
    void OnCollisionBegin2D(ContactRecord contact) { }
    void OnCollisionStay2D(ContactRecord contact) { }
    void OnCollisionEnd2D(ContactRecord contact) { }
}
