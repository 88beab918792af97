using Dalga.Desktop.Input;

namespace Dalga.Desktop.Tests.Input;

/// <summary>The window's keys and the names the content rules accept are one list: a hotkey that passes the check can be pressed.</summary>
public class KeyNamesTests
{
    [Fact]
    public void The_window_maps_exactly_the_keys_the_input_knows()
    {
        var mapped = KeyNames.Table.Select(t => t.Name).ToList();
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        Assert.Equal(InputKeys.Names.Order(StringComparer.Ordinal), mapped.Order(StringComparer.Ordinal));
    }
}
