using Marlowick.Desktop;

namespace Marlowick.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void No_options_mean_a_window_until_closed()
    {
        var o = CommandLine.Parse(Array.Empty<string>());
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.DataDir);
        Assert.Null(o.Screenshot);
        Assert.False(o.Help);
    }

    [Fact]
    public void Every_option_sets_its_value()
    {
        var o = CommandLine.Parse(new[] { "--data-dir", "/tmp/d", "--headless", "--frames", "300", "--seed", "-7", "--screenshot", "out.png" });
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.True(o.Headless);
        Assert.Equal(300, o.Frames);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("out.png", o.Screenshot);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for_by_either_name(string arg) => Assert.True(CommandLine.Parse(new[] { arg }).Help);

    [Theory]
    [InlineData(new[] { "--fast" }, "Unknown option: --fast")]
    [InlineData(new[] { "--frames" }, "Option --frames needs a value.")]
    [InlineData(new[] { "--frames", "--headless" }, "Option --frames needs a value.")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive whole number.")]
    [InlineData(new[] { "--frames", "12x" }, "--frames needs a positive whole number.")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number.")]
    [InlineData(new[] { "--data-dir" }, "Option --data-dir needs a value.")]
    [InlineData(new[] { "headless" }, "Unknown option: headless")]
    public void Bad_command_lines_are_refused_with_a_reason(string[] args, string message)
    {
        var ex = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void Usage_lists_every_option_in_one_column()
    {
        var lines = CommandLine.Usage.Split('\n');
        Assert.Equal("Usage: Marlowick [options]", lines[0]);
        foreach (var name in new[] { "--data-dir DIR", "--headless", "--frames N", "--seed N", "--screenshot FILE", "--help" })
            Assert.Contains(lines, l => l.StartsWith("  " + name + " ", StringComparison.Ordinal));
        Assert.All(lines.Skip(1), l => Assert.False(char.IsWhiteSpace(l[22]), $"help text out of column: '{l}'"));
    }
}
