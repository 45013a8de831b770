/*
 * Gives each 3D contact callback an empty default body, so a listener writes only those it needs;
 * defaults are callable only through the interface type.
 */
namespace Corvane.Engine;

/// <summary>The 3D counterpart of <see cref="IContactListener2D"/>, for volumes.</summary>
public interface IContactListener3D
{
    void OnTriggerBegin3D(ContactShape other) { }
    void OnTriggerStay3D(ContactShape other) { }
    void OnTriggerEnd3D(ContactShape other) { }
    void OnCollisionBegin3D(ContactRecord contact) { }
    void OnCollisionStay3D(ContactRecord contact) { }
    void OnCollisionEnd3D(ContactRecord contact) { }
}
