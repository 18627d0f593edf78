namespace Stuntway.Tests.Engine;

/// <summary>The background compile the game starts with its window.</summary>
public class CodeWarmupTests
{
    [Fact]
    public async Task It_compiles_the_games_own_code_to_the_end_without_an_exception_escaping()
    {
        // An exception out of its thread would end the game; a method it cannot compile is skipped.
        int compiled = await CodeWarmup.Start().WaitAsync(TimeSpan.FromMinutes(3));
        Assert.True(compiled > 3000, $"only {compiled} methods compiled");
    }
}
