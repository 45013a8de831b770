/*
 * Forwards the engine's 2D and 3D contact callbacks to delegate fields. Get finds or adds the
 * component for a transform's object, script code then assigns the fields it wants, and each
 * contact method invokes its matching field with the two scene objects. A contact whose field is
 * null does nothing.
 */
using Corvane.Engine;

/// <summary>
/// The contacts of its object, 2D and 3D, trigger and collision, each to a delegate Lua may set,
/// called with this object and the other one.
/// </summary>
public sealed class CollisionTriggerUtility : Behaviour, IContactListener2D, IContactListener3D
{
    public delegate void VoidDelegate(SceneObject me, SceneObject it);

    /// <summary>
    /// Assigning with = replaces a handler already set, while += adds to it. Get returns the
    /// existing component, so its callers for one object share these fields.
    /// </summary>
    public VoidDelegate? onTriggerEnter2D;
    public VoidDelegate? onTriggerExit2D;
    public VoidDelegate? onTriggerStay2D;
    public VoidDelegate? onCollisionEnter2D;
    public VoidDelegate? onCollisionExit2D;
    public VoidDelegate? onCollisionStay2D;
    /// <summary>
    /// Fields without a suffix serve the 3D contacts: OnTriggerBegin3D invokes onTriggerEnter,
    /// OnTriggerEnd3D invokes onTriggerExit.
    /// </summary>
    public VoidDelegate? onTriggerEnter;
    public VoidDelegate? onTriggerExit;
    public VoidDelegate? onTriggerStay;
    public VoidDelegate? onCollisionEnter;
    public VoidDelegate? onCollisionExit;
    public VoidDelegate? onCollisionStay;

    /// <summary>The utility on the object of <paramref name="trans"/>, added when there is none.</summary>
    public static CollisionTriggerUtility Get(Transform trans) =>
        trans.SceneObject.GetComponent<CollisionTriggerUtility>() ?? trans.SceneObject.AddComponent<CollisionTriggerUtility>();

    public void OnTriggerBegin2D(ContactShape other) => onTriggerEnter2D?.Invoke(SceneObject, other.SceneObject);

    public void OnTriggerEnd2D(ContactShape other) => onTriggerExit2D?.Invoke(SceneObject, other.SceneObject);

    public void OnTriggerStay2D(ContactShape other) => onTriggerStay2D?.Invoke(SceneObject, other.SceneObject);

    /// <summary>
    /// A collision arrives as a contact record, of which only the other object is passed on. With
    /// no delegate set, ?. skips the arguments too, so the record is not read.
    /// </summary>
    public void OnCollisionBegin2D(ContactRecord contact) => onCollisionEnter2D?.Invoke(SceneObject, contact.SceneObject);

    public void OnCollisionEnd2D(ContactRecord contact) => onCollisionExit2D?.Invoke(SceneObject, contact.SceneObject);

    public void OnCollisionStay2D(ContactRecord contact) => onCollisionStay2D?.Invoke(SceneObject, contact.SceneObject);

    public void OnTriggerBegin3D(ContactShape other) => onTriggerEnter?.Invoke(SceneObject, other.SceneObject);

    public void OnTriggerEnd3D(ContactShape other) => onTriggerExit?.Invoke(SceneObject, other.SceneObject);

    public void OnTriggerStay3D(ContactShape other) => onTriggerStay?.Invoke(SceneObject, other.SceneObject);

    public void OnCollisionBegin3D(ContactRecord contact) => onCollisionEnter?.Invoke(SceneObject, contact.SceneObject);

    public void OnCollisionEnd3D(ContactRecord contact) => onCollisionExit?.Invoke(SceneObject, contact.SceneObject);

    public void OnCollisionStay3D(ContactRecord contact) => onCollisionStay?.Invoke(SceneObject, contact.SceneObject);
}
