/*
 * Checks contact events and ray queries between 2D areas and 3D volumes. Add places a named shape
 * with a Listener, and with a MovingBody where asked; stepping the world then makes the contact
 * system call the listeners, whose Heard lists the tests compare. Sizes stay at their defaults,
 * one unit across, so two shapes side by side overlap when their centres are less than 1 apart.
 * The ray test asks the world's Contacts directly and needs no step.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public sealed class ContactTests : IDisposable
{
    private readonly EngineFixture _f = new();

    /// <summary>
    /// With another ratio a frame could hold no fixed step or several, and the positions and event
    /// counts expected below would no longer match the number of frames.
    /// </summary>
    public ContactTests() => _f.World.Time.FixedStepSeconds = (float)EngineFixture.FrameSeconds;  // one fixed step a frame

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Public because it appears in the signature of a public theory method.
    /// </summary>
    public enum Shape { Box2D, Circle2D, Box3D, Sphere3D }

    /// <summary>
    /// Builds one shape whose listener records under the names of the shapes it meets, so names
    /// must differ within a test. The last switch arm takes every remaining value: a new Shape
    /// member would become a sphere until it gets an arm of its own.
    /// </summary>
    private ContactShape Add(string name, Shape shape, Vector3 at, bool trigger = false, bool body = false)
    {
        var obj = _f.World.CreateObject(name);
        obj.Transform.Position = at;
        ContactShape s = shape switch
        {
            Shape.Box2D => obj.AddComponent<BoxArea2D>(),
            Shape.Circle2D => obj.AddComponent<CircleArea2D>(),
            Shape.Box3D => obj.AddComponent<BoxVolume>(),
            _ => obj.AddComponent<SphereVolume>(),
        };
        s.IsTrigger = trigger;
        if (body) obj.AddComponent<MovingBody>();
        obj.AddComponent<Listener>();
        return s;
    }

    /// <summary>
    /// The listener can be taken as present because Add puts one on each object it makes.
    /// </summary>
    private static List<string> Heard(ContactShape s) => s.SceneObject.GetComponent<Listener>()!.Heard;

    // A moving shape passes over a still one: two steps apart, three overlapping, then apart again.
    // Every pairing of the four shapes within a dimension, as trigger and as collision.
    [Theory]
    [InlineData(Shape.Box2D, Shape.Box2D, false, "collision2D")]
    [InlineData(Shape.Box2D, Shape.Circle2D, true, "trigger2D")]
    [InlineData(Shape.Circle2D, Shape.Circle2D, false, "collision2D")]
    [InlineData(Shape.Circle2D, Shape.Box2D, true, "trigger2D")]
    [InlineData(Shape.Box3D, Shape.Box3D, true, "trigger3D")]
    [InlineData(Shape.Box3D, Shape.Sphere3D, false, "collision3D")]
    [InlineData(Shape.Sphere3D, Shape.Sphere3D, true, "trigger3D")]
    [InlineData(Shape.Sphere3D, Shape.Box3D, false, "collision3D")]
    public void PassingOver_BeginsStaysAndEnds(Shape moving, Shape still, bool trigger, string kind)
    {
        var mover = Add("mover", moving, new Vector3(-3, 0, 0), body: true);
        // Only the still shape carries the trigger flag, yet both sides are expected to hear
        // trigger events: one trigger makes the whole pair a trigger contact.
        var wall = Add("wall", still, Vector3.Zero, trigger);
        mover.SceneObject.GetComponent<MovingBody>()!.Velocity = new Vector3(10, 0, 0);  // half a unit a step
        _f.Steps(9);  // x: -2.5, -2, -1.5, -1 (touching is no contact), -0.5, 0, 0.5, 1, 1.5
        // Begin comes at x = -0.5, stay at 0 and 0.5, which the listener folds into one line, and
        // end at 1. The last step, at 1.5, shows that nothing follows the end.
        string[] expected = [$"{kind} begin wall", $"{kind} stay wall", $"{kind} end wall"];
        Assert.Equal(expected, Heard(mover));
        Assert.Equal(expected.Select(e => e.Replace("wall", "mover")), Heard(wall));
    }

    [Fact]
    public void TwoStillShapes_WithoutABody_HaveNoContact()
    {
        var a = Add("a", Shape.Box2D, Vector3.Zero);
        // The centres are 0.2 apart, so the shapes do overlap; only the lack of a moving body
        // keeps them silent.
        Add("b", Shape.Circle2D, new Vector3(0.2f, 0, 0), trigger: true);
        _f.Steps(3);
        Assert.Empty(Heard(a));
    }

    [Fact]
    public void AreasAndVolumes_NeverMeet()
    {
        var a = Add("a", Shape.Box2D, Vector3.Zero, body: true);
        // Same place and a body present, so the differing dimension is all that rules out a
        // contact.
        Add("b", Shape.Box3D, Vector3.Zero);
        _f.Steps(3);
        Assert.Empty(Heard(a));
    }

    [Fact]
    public void DestroyingOneSide_EndsTheContactForTheOther()
    {
        var a = Add("a", Shape.Sphere3D, Vector3.Zero, body: true);
        var b = Add("b", Shape.Box3D, new Vector3(0.5f, 0, 0), trigger: true);
        // The first step gives begin and the second gives stay, so the contact is established
        // before one side goes.
        _f.Steps(2);
        EngineObject.Destroy(b.SceneObject);
        _f.Steps(2);
        // The end event still hands over the destroyed shape, with its object's name readable.
        Assert.Equal(["trigger3D begin b", "trigger3D stay b", "trigger3D end b"], Heard(a));
    }

    [Fact]
    public void ThrowingListener_IsLoggedAndOthersStillHear()
    {
        var a = Add("a", Shape.Circle2D, Vector3.Zero, body: true);
        // Sits on the same object as the Listener, so both are told of the same contact and the
        // throw must not cost the Listener its event.
        a.SceneObject.AddComponent<Thrower>();
        Add("b", Shape.Circle2D, new Vector3(0.5f, 0, 0));
        _f.Steps(1);
        Assert.Equal(["collision2D begin b"], Heard(a));
        Assert.Contains(_f.Logs, l => l.Text.Contains("listener broke"));
    }

    [Fact]
    public void ScaledShapes_GrowWithTheirObject()
    {
        var a = Add("a", Shape.Circle2D, Vector3.Zero, body: true);
        var b = Add("b", Shape.Box2D, new Vector3(2, 0, 0));
        // Unscaled, the box spans x 1.5 to 2.5 and the circle ends at 0.5, which leaves a gap of
        // 1.
        _f.Steps(1);
        Assert.Empty(Heard(a));
        b.Transform.LocalScale = new Vector3(4, 1, 1);  // now reaches from 0 to 4
        _f.Steps(1);
        Assert.Equal(["collision2D begin b"], Heard(a));
    }

    // The pointer's ray from in front of the scene: nearest first, areas hit in their own plane.
    [Fact]
    public void RaycastAll_FindsShapesAlongTheRayNearestFirst()
    {
        // Shapes are added out of order, so the expected sequence has to come from sorting by
        // distance.
        Add("far area", Shape.Box2D, new Vector3(0, 0, 10));
        Add("sphere", Shape.Sphere3D, new Vector3(0, 0, 5));
        Add("near circle", Shape.Circle2D, new Vector3(0.3f, 0, 2), trigger: true);
        Add("aside", Shape.Box3D, new Vector3(3, 0, 5));
        var hits = new List<ShapeHit>();
        _f.World.Contacts.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, 100, hits);
        Assert.Equal(["near circle", "sphere", "far area"], hits.Select(h => h.Collider.SceneObject.Name));
        // Measured from z = -1: the circle's plane at z = 2 gives 3, the sphere's near surface at
        // 5 - 0.5 gives 5.5, and the area at z = 10 gives 11. The ray passes 0.3 from the circle's
        // centre, inside its radius of 0.5, and misses the box at x = 3.
        Assert.Equal([3f, 5.5f, 11f], hits.Select(h => h.Distance));

        // Leaving out triggers skips the near circle, so the sphere becomes the first hit; with a
        // reach of 2.5 the ray stops short of it at 5.5.
        Assert.True(_f.World.Contacts.Raycast(new Vector3(0, 0, -1), Vector3.UnitZ, 100, out var solid, includeTriggers: false));
        Assert.Equal("sphere", solid.Collider.SceneObject.Name);
        Assert.False(_f.World.Contacts.Raycast(new Vector3(0, 0, -1), Vector3.UnitZ, 2.5f, out _, includeTriggers: false));
    }

    /// <summary>
    /// Writes each event as kind, phase and the other object's name. It implements both interfaces,
    /// so an event sent for the wrong dimension would show in the list.
    /// </summary>
    private sealed class Listener : Behaviour, IContactListener2D, IContactListener3D
    {
        public List<string> Heard { get; } = new();

        private void Add(string what, ContactShape other)
        {
            // Stay repeats every step; one line for a run of them keeps the expectations readable.
            var line = $"{what} {other.SceneObject.Name}";
            // Compares with the last line only, so a stay that resumes after some other event is
            // written again.
            if (Heard.Count == 0 || Heard[^1] != line) Heard.Add(line);
        }

        public void OnTriggerBegin2D(ContactShape other) => Add("trigger2D begin", other);
        public void OnTriggerStay2D(ContactShape other) => Add("trigger2D stay", other);
        public void OnTriggerEnd2D(ContactShape other) => Add("trigger2D end", other);
        public void OnCollisionBegin2D(ContactRecord contact) => Add("collision2D begin", contact.Collider);
        public void OnCollisionStay2D(ContactRecord contact) => Add("collision2D stay", contact.Collider);
        public void OnCollisionEnd2D(ContactRecord contact) => Add("collision2D end", contact.Collider);
        public void OnTriggerBegin3D(ContactShape other) => Add("trigger3D begin", other);
        public void OnTriggerStay3D(ContactShape other) => Add("trigger3D stay", other);
        public void OnTriggerEnd3D(ContactShape other) => Add("trigger3D end", other);
        public void OnCollisionBegin3D(ContactRecord contact) => Add("collision3D begin", contact.Collider);
        public void OnCollisionStay3D(ContactRecord contact) => Add("collision3D stay", contact.Collider);
        public void OnCollisionEnd3D(ContactRecord contact) => Add("collision3D end", contact.Collider);
    }

    /// <summary>
    /// One method is enough here because the interface supplies default bodies for the rest.
    /// </summary>
    private sealed class Thrower : Behaviour, IContactListener2D
    {
        public void OnCollisionBegin2D(ContactRecord contact) => throw new InvalidOperationException("listener broke");
    }
}
