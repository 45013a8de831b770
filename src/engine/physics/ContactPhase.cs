/*
 * Classifies a pair's overlap against the previous fixed step.
 */
namespace Corvane.Engine;

internal enum ContactPhase
{
    Begin,
    Stay,
    /// <summary>
    /// Still reported when one collider was destroyed.
    /// </summary>
    End,
}
