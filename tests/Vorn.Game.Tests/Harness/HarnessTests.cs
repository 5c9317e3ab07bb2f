/*
 * Proves that a component's exception cannot slip past a test: it surfaces while frames are
 * stepped and again when the harness is disposed, unless the test declares it expected first.
 */
using Vorn.Engine.Core;

namespace Vorn.Game.Tests.Harness;

public class HarnessTests
{
    private sealed class Broken : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken on purpose");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dispose_fails_a_test_whose_game_had_a_component_error_unless_it_was_expected(bool expected)
    {
        // Held without a using, because Dispose is itself the call under test.
        var h = new GameHarness("level1");
        h.Do(() => new GameObject("Broken").AddComponent<Broken>());
        Assert.Throws<InvalidOperationException>(() => h.Frames(2)); // rethrown at once in tests
        if (expected) h.ExpectComponentErrors();
        var e = Record.Exception(h.Dispose);
        if (expected) Assert.Null(e);
        else Assert.Contains("error in Broken on 'Broken' (Update): InvalidOperationException: broken on purpose", Assert.IsType<InvalidOperationException>(e).Message);
    }
}
