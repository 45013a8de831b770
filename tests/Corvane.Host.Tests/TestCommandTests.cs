/*
 * The test command runs as a process on a temporary folder, and its exit code, output or junit
 * report is checked. The constructor writes a small module and a passing spec before each test, so
 * the folder always starts with two passing examples. One test runs just these, another adds a
 * spec with a deliberate failure, and the refusal cases check folders that must be turned down.
 */
using System.Xml.Linq;

namespace Corvane.Host.Tests;

/// <summary>`corvane test` runs spec files with busted inside a headless hall and reports as busted does.</summary>
public sealed class TestCommandTests : IDisposable
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(120);
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-test-").FullName;

    public TestCommandTests()
    {
        // A module found by the name a packed bundle would give it (its folder ends with "lua").
        Write("game_lua/chips.lua", "local M = { total = 0 } function M.add(n) M.total = M.total + n return M.total end return M");
        // The module's total starts at 0, so add(5) gives 5. The second example ties step(4) to
        // exactly four frames, then uses stepUntil both ways: it returns true once the listener
        // has counted three ticks, and false when the condition never holds before the limit given
        // as its second argument.
        Write("spec/chips_spec.lua", """
            local chips = require('chips')
            describe('chips', function()
              it('adds up', function() assert.are.equal(5, chips.add(5)) end)
              it('sees the framework and steps its frames', function()
                assert.is_not_nil(Corvane.Util)
                local before = Time.frameCount
                step(4)
                assert.are.equal(before + 4, Time.frameCount)
                local ticks = 0
                UpdateBeat:Add(function() ticks = ticks + 1 end)
                assert.is_true(stepUntil(function() return ticks >= 3 end))
                assert.is_false(stepUntil(function() return false end, 0.05))
              end)
            end)
            """);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Passing_specs_exit_with_zero()
    {
        var (exit, output, errors) = CorvaneProcess.Run(["test", _folder], RunLimit);

        Assert.True(exit == 0, output + errors);
        Assert.Contains("2 successes / 0 failures / 0 errors", output);
    }

    [Fact]
    public void A_failing_spec_exits_non_zero_and_the_junit_report_names_it()
    {
        // The first example fails on purpose. The second passes: step raises an error inside a
        // coroutine, so resume returns false along with the message.
        Write("spec/broken_spec.lua", """
            describe('broken', function()
              it('expects too much', function() assert.are.equal(1, 2) end)
              it('cannot step inside a coroutine', function()
                local ok, e = coroutine.resume(coroutine.create(function() step(1) end))
                assert.is_false(ok)
                assert.matches('not inside a coroutine', e)
              end)
            end)
            """);
        var report = Path.Combine(_folder, "report.xml");

        var (exit, output, errors) = CorvaneProcess.Run(["test", _folder, "-o", "junit", "-Xoutput", report], RunLimit);

        // The exact code is left open; a failing spec only has to give something other than zero.
        Assert.True(exit != 0, output + errors);
        var suites = XDocument.Load(report).Root!;
        // Two examples from the constructor's spec and two from this one make 4, of which one
        // fails.
        Assert.Equal("4", suites.Attribute("tests")!.Value);
        Assert.Equal("1", suites.Attribute("failures")!.Value);
        // Single also fails the test if no testcase, or more than one, holds a failure element.
        var failed = suites.Descendants("testcase").Single(c => c.Element("failure") is not null);
        // The reported name is the describe text and the it text joined by a space.
        Assert.Equal("broken expects too much", failed.Attribute("name")!.Value);
        Assert.Contains("broken_spec.lua:2", failed.Element("failure")!.Value);
    }

    public static TheoryData<string[], string> Refusals => new()
    {
        { ["test", "/nowhere/at/all"], "corvane test: no folder '/nowhere/at/all'" },          // the folder is checked first
        { ["test", ".", "--package", "/tmp"], "corvane test: '/tmp' is no hall package" },      // bundles come from a hall package only
    };

    [Theory, MemberData(nameof(Refusals))]
    public void Bad_folders_are_refused(string[] arguments, string message)
    {
        // The temporary folder is the working directory, so "." names a real folder with specs and
        // the refusal can only be about the package.
        var (exit, _, errors) = CorvaneProcess.Run(arguments, RunLimit, _folder);

        Assert.Equal(1, exit);
        Assert.Contains(message, errors);
    }
}
