/*
 * Tests the preference store that keeps its values in preferences.json and uses a preferences.key
 * file beside it for protected values. A restart is imitated by building a second FilePreferences
 * on the same folder, so a value it returns must have come from disk. No store is saved or closed
 * explicitly in between, which means each setter has to write before it returns. Several tests
 * plant or alter the files by hand to imitate older installs, crashes and damage.
 */
using System.Text;
using Kelvo.Platform.Prefs;

namespace Kelvo.Platform.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Only the path is chosen here. The store creates the folder itself, and tests that plant a
    /// file first must create it on their own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvo-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A failed delete, including one where the folder is not there, must not fail a test that
        // has passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_reopen_and_a_protected_value_is_not_readable_in_the_file()
    {
        var prefs = new FilePreferences(_folder);
        prefs.SetString("isAgreeYinSi", "1");
        prefs.SetInt("count", 42);
        prefs.SetProtected("Password", "s3cret-密码");

        var reopened = new FilePreferences(_folder);
        Assert.Equal("1", reopened.GetString("isAgreeYinSi"));
        Assert.Equal(42, reopened.GetInt("count"));
        Assert.Equal("s3cret-密码", reopened.GetProtected("Password"));

        var onDisk = File.ReadAllText(reopened.FilePath);
        Assert.DoesNotContain("s3cret", onDisk);
        // Base64 would hide the text from the check above without protecting it, so that form is
        // ruled out as well.
        Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes("s3cret-密码")), onDisk);
        // Only the value is hidden; the name of a protected entry stays readable in the file.
        Assert.Contains("Password", onDisk);
    }

    [Fact]
    public void The_key_file_is_readable_only_by_its_user()
    {
        // No value is set, so the constructor alone has to create the key file.
        _ = new FilePreferences(_folder);
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(Path.Combine(_folder, "preferences.key"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
    }

    [Fact]
    public void A_protected_key_left_in_plain_storage_by_an_older_install_still_reads_and_moves_to_protected_storage()
    {
        Directory.CreateDirectory(_folder);
        // Password sits in the plain section, where a protected read would not normally find it,
        // and no key file exists yet.
        File.WriteAllText(Path.Combine(_folder, "preferences.json"), """{ "plain": { "Account": "13800000000", "Password": "old-pass" } }""");
        var prefs = new FilePreferences(_folder);
        // The read itself performs the move: no setter is called before the file is checked for
        // the old text.
        Assert.Equal("old-pass", prefs.GetProtected("Password"));
        Assert.DoesNotContain("old-pass", File.ReadAllText(prefs.FilePath));
        Assert.Equal("old-pass", new FilePreferences(_folder).GetProtected("Password"));
        Assert.Equal("13800000000", prefs.GetString("Account"));
    }

    [Fact]
    public void A_crash_during_a_write_leaves_the_previous_state()
    {
        var prefs = new FilePreferences(_folder);
        prefs.SetString("City", "杭州");
        // A write interrupted before its rename leaves only a half-written temporary file behind.
        File.WriteAllText(prefs.FilePath + ".tmp", "{ \"plain\": { \"City\": \"半");
        // The value comes from the intact main file. The broken .tmp may neither be read in its
        // place nor stop the store from opening.
        Assert.Equal("杭州", new FilePreferences(_folder).GetString("City"));
    }

    [Fact]
    public void A_sealed_value_moved_to_another_key_does_not_open()
    {
        var prefs = new FilePreferences(_folder);
        prefs.SetProtected("Password", "pw");
        // Only the entry's name changes and its sealed content stays intact. A sealed value must
        // therefore be bound to its name, and one that does not open yields the caller's default,
        // not an exception.
        var text = File.ReadAllText(prefs.FilePath).Replace("\"Password\"", "\"Token\"");
        File.WriteAllText(prefs.FilePath, text);
        Assert.Equal("none", new FilePreferences(_folder).GetProtected("Token", "none"));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "preferences.json"), "not json");
        var prefs = new FilePreferences(_folder);
        Assert.False(prefs.HasKey("anything"));
        // Exactly one copy with the damaged suffix must exist, so the unreadable content is kept
        // and not overwritten by the empty store.
        Assert.Single(Directory.GetFiles(_folder, "preferences.json.damaged-*"));
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    [InlineData("abc", 7)]
    [InlineData("", 7)]
    public void GetInt_reads_whole_numbers_and_falls_back_otherwise(string stored, int expected)
    {
        // Both implementations of IPreferences must agree, so the memory store can stand in for
        // the file store. Text that is not a whole number, the empty string included, gives the
        // caller's default of 7.
        IPreferences[] stores = [new FilePreferences(_folder), new MemoryPreferences()];
        foreach (var s in stores)
        {
            s.SetString("n", stored);
            Assert.Equal(expected, s.GetInt("n", 7));
        }
    }

    [Fact]
    public void A_damaged_key_file_loses_the_protected_values_but_keeps_the_store_working()
    {
        var prefs = new FilePreferences(_folder);
        prefs.SetProtected("Password", "pw");
        prefs.SetString("Account", "a");
        // Three bytes replace the key the password was sealed with, so that value is lost, while
        // the plain account name does not depend on the key.
        File.WriteAllBytes(Path.Combine(_folder, "preferences.key"), [1, 2, 3]);
        var reopened = new FilePreferences(_folder);
        Assert.Equal("", reopened.GetProtected("Password"));
        Assert.Equal("a", reopened.GetString("Account"));
        reopened.SetProtected("Password", "new");
        // A third store can open the new value only if a working key was also written to disk.
        Assert.Equal("new", new FilePreferences(_folder).GetProtected("Password"));
    }
}
