/*
 * Tells what a Candidate calls; constructors take no receiver.
 */
namespace Corvane.Lua.Generator;

internal enum CandidateForm
{
    Method,
    Constructor,
    Getter,
    Setter,
}
