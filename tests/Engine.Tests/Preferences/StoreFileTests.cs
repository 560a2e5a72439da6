/*
 * Checks how PreferencesStore keeps its text values on disk and how DataDirectory picks the folder
 * for them. Each store test works in a TempDirectory of its own, changes a store in memory, and
 * then opens a second store on the same folder to see what really reached the file. Where a log
 * line matters, Log.Capture starts before the call that should write it.
 */
using System.Globalization;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;
using StickyBlob.Engine.Tests.TestSupport;

namespace StickyBlob.Engine.Tests.Preferences;

public class StoreFileTests
{
    /// <summary>
    /// The fourth row is well-formed JSON but still counts as unreadable, because its value is a
    /// bare number where the store expects a string such as "0.5". An array at the top, text after
    /// the closing brace and an empty file are refused as well.
    /// </summary>
    [Theory]
    [InlineData("not json at all {{")]
    [InlineData("{\"volume\": \"0.5\", \"name\"")]
    [InlineData("[\"volume\"]")]
    [InlineData("{\"volume\": 0.5}")]
    [InlineData("{\"volume\": \"0.5\"} trailing")]
    [InlineData("")]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDirectory();
        var path = dir.Write(PreferencesStore.DefaultFileName, content);
        using var log = Log.Capture();

        var store = PreferencesStore.Open(dir.Path);

        Assert.Empty(store.Keys);
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt-1"));
        Assert.True(log.Contains($"{path} is unreadable", LogLevel.Error));

        // Saving writes a fresh file and leaves the kept one alone; a second bad file gets the next number.
        store.SetString("a", "1");
        Assert.True(store.Save());
        Assert.Equal("1", PreferencesStore.Open(dir.Path).GetString("a"));
        File.WriteAllText(path, "garbage");
        // Opened only for its side effect, which is to move the second bad file aside. Number 1 is
        // taken, so the file becomes .corrupt-2 and the first kept copy is not overwritten.
        PreferencesStore.Open(dir.Path);
        Assert.Equal(content, File.ReadAllText(path + ".corrupt-1"));
        Assert.Equal("garbage", File.ReadAllText(path + ".corrupt-2"));
    }

    [Fact]
    public void A_failing_save_keeps_the_values_in_memory_and_the_old_file_intact()
    {
        using var dir = new TempDirectory();
        var store = PreferencesStore.Open(dir.Path);
        store.SetString("level", "3");
        Assert.True(store.Save());
        var before = File.ReadAllText(store.FilePath);

        // A directory where the temporary file goes makes the write fail, even for root.
        var blocker = Directory.CreateDirectory(store.FilePath + ".tmp");
        using var log = Log.Capture();
        store.SetString("level", "4");
        Assert.False(store.Save());

        Assert.True(log.Contains($"could not save {store.FilePath}", LogLevel.Error));
        Assert.Equal("4", store.GetString("level"));
        // The store stays dirty after the failed save, so the Save that follows the blocker's
        // removal writes level 4 without another SetString.
        Assert.True(store.IsDirty);
        Assert.Equal(before, File.ReadAllText(store.FilePath));

        blocker.Delete();
        Assert.True(store.Save());
        Assert.Equal("4", PreferencesStore.Open(dir.Path).GetString("level"));
    }

    [Fact]
    public void Sets_are_read_back_at_once_and_reach_the_disk_on_save()
    {
        using var dir = new TempDirectory();
        var store = PreferencesStore.Open(Path.Combine(dir.Path, "not-yet-made"));
        var culture = CultureInfo.CurrentCulture;
        // German uses a decimal comma, so formatting with the current culture would store 0.1 as
        // "0,1". The file must hold "0.1" whatever the culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            store.SetFloat("volume", 0.1f);
            store.SetInt("coins", -42);
            store.SetString("name", "blob \"quoted\" ü");
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal(0.1f, store.GetFloat("volume"));
        // A second store reads the file and not this store's memory, so it shows that the sets
        // have not been written yet.
        Assert.False(PreferencesStore.Open(store.Directory).HasKey("coins"));

        Assert.True(store.Save());
        var reopened = PreferencesStore.Open(store.Directory);
        Assert.Equal("0.1", reopened.GetString("volume"));
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        Assert.Equal(-42, reopened.GetInt("coins"));
        Assert.Equal("blob \"quoted\" ü", reopened.GetString("name"));

        // The deleted key reads as the caller's default at once, and the save must drop it from
        // the file so that the old -42 does not come back.
        reopened.DeleteKey("coins");
        Assert.Equal(7, reopened.GetInt("coins", 7));
        Assert.True(reopened.Save());
        Assert.False(PreferencesStore.Open(store.Directory).HasKey("coins"));
    }

    [Fact]
    public void Text_that_is_not_a_number_reads_as_the_default_with_a_warning()
    {
        using var dir = new TempDirectory();
        var store = PreferencesStore.Open(dir.Path);
        store.SetString("coins", "lots");
        using var log = Log.Capture();
        // "lots" fails both as a whole number and as a float, and each getter returns the default
        // it was given instead of throwing.
        Assert.Equal(5, store.GetInt("coins", 5));
        Assert.Equal(1.5f, store.GetFloat("coins", 1.5f));
        Assert.True(log.Contains("key 'coins' holds 'lots'", LogLevel.Warning));
    }

    /// <summary>
    /// The XDG value is used only when it is an absolute path. Relative, unset and empty values
    /// fall back to .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.local/share")]
    [InlineData(null, "/home/u", "/home/u/.local/share")]
    [InlineData("", "/home/u", "/home/u/.local/share")]
    public void The_default_data_folder_follows_the_XDG_rules(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, DataDirectory.UserDataRoot(xdg, home));
    }

    [Fact]
    public void A_given_data_folder_wins_over_the_user_folder()
    {
        // A given folder is made absolute and used as it is, without the game name; the name
        // becomes the last path part only when no folder is given.
        Assert.Equal(Path.GetFullPath("some/dir"), DataDirectory.Resolve("SomeGame", "some/dir"));
        Assert.EndsWith(Path.DirectorySeparatorChar + "SomeGame", DataDirectory.Resolve("SomeGame"), StringComparison.Ordinal);
    }
}
