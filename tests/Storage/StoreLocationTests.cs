/*
 * Checks which folder the store's path is built from, given a command line argument, environment
 * variables and the operating system. StoreLocation.Resolve gets its variables through a function,
 * so the tests answer from a dictionary and leave the real environment alone. The paths are
 * compared as text, and no store is opened.
 */
namespace Velmora.Tests.Storage;

public sealed class StoreLocationTests
{
    /// <summary>
    /// An empty argument or variable counts as not given, and a relative XDG_DATA_HOME is passed
    /// over for the home folder. The velmora subfolder is added under the user's shared data
    /// folder, but not under a folder named by argument or variable.
    /// </summary>
    [Theory]
    [InlineData("/games/run1", "/env", "/xdg", "/home/u", "/games/run1/store.db")]
    [InlineData(null, "/env", "/xdg", "/home/u", "/env/store.db")]
    [InlineData("", "/env", "/xdg", "/home/u", "/env/store.db")]
    [InlineData(null, null, "/xdg", "/home/u", "/xdg/velmora/store.db")]
    [InlineData(null, "", "relative/xdg", "/home/u", "/home/u/.local/share/velmora/store.db")]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/velmora/store.db")]
    public void Data_dir_argument_beats_the_variable_which_beats_the_users_data_folder(
        string? argument, string? variable, string? xdgDataHome, string home, string expected)
    {
        var environment = new Dictionary<string, string?>
        {
            [StoreLocation.DataDirVariable] = variable,
            ["XDG_DATA_HOME"] = xdgDataHome,
            ["HOME"] = home,
        };

        Assert.Equal(expected, StoreLocation.Resolve(argument, name => environment.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData(StoreLocation.DataSystem.Windows, null, "/roaming/Velmora/store.db")]
    [InlineData(StoreLocation.DataSystem.Windows, "/games", "/games/store.db")]
    [InlineData(StoreLocation.DataSystem.MacOS, null, "/home/u/Library/Application Support/Velmora/store.db")]
    [InlineData(StoreLocation.DataSystem.MacOS, "/games", "/games/store.db")]
    public void Windows_and_macOS_keep_the_data_where_their_programs_do_unless_the_variable_says_otherwise(
        StoreLocation.DataSystem system, string? variable, string expected)
    {
        // XDG_DATA_HOME is set for both systems to show that it has no effect there.
        var environment = new Dictionary<string, string?>
        {
            [StoreLocation.DataDirVariable] = variable,
            ["APPDATA"] = "/roaming",
            ["XDG_DATA_HOME"] = "/xdg",
            ["HOME"] = "/home/u",
        };

        Assert.Equal(expected, StoreLocation.Resolve(null, name => environment.GetValueOrDefault(name), system));
    }

    [Fact]
    public void Relative_data_dir_is_taken_from_the_working_folder_and_analytics_sit_beside_the_store()
    {
        // No variable is set here, so the working folder is all that a relative argument can be
        // completed from.
        var store = StoreLocation.Resolve("saves", _ => null);

        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves", "store.db"), store);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves", "analytics.jsonl"), StoreLocation.AnalyticsBeside(store));
    }
}
