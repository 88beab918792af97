namespace Dalga.Desktop.Tests.Cli;

/// <summary>A long test run by hand (DALGA_BY_HAND=1), never in CI: it reports figures rather than guarding a change.</summary>
public sealed class ByHandFactAttribute : FactAttribute
{
    public const string Variable = "DALGA_BY_HAND";

    public ByHandFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") Skip = $"run by hand: {Variable}=1 dotnet test --filter <this test>";
    }
}
