using Unpark.Engine;

namespace Unpark.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    [Theory]
    [InlineData("Unpark", "/srv/data", "/srv/data/unpark")]
    [InlineData("Unpark", null, ".local/share/unpark")]
    [InlineData("Unpark", "", ".local/share/unpark")]
    [InlineData("Unpark", "relative/data", ".local/share/unpark")]
    [InlineData("Other Game", "/srv/data", "/srv/data/other game")]
    public void On_linux_the_folder_is_the_lower_case_name_under_the_data_home(string name, string? xdg, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? Env(string variable) => variable == "XDG_DATA_HOME" ? xdg : null;
        Assert.Equal(Path.Combine(Home, expected), DataFolder.DefaultPath(name, Env));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void A_name_that_cannot_name_a_folder_is_refused(string name)
    {
        var before = DataFolder.AppName;
        Assert.Throws<ArgumentException>(() => DataFolder.AppName = name);
        Assert.Equal(before, DataFolder.AppName);
    }
}
