/*
 * Checks that StoredSettings carries typed values through its JSON file, and that unparsable
 * content gives empty settings plus a LoadError. Both tests open a second instance on the same
 * path to see what Save really wrote.
 */
using System.IO;
using System.Linq;
using Engine.Storage;
using Engine.Testing;

namespace Engine.Tests.Storage;

public sealed class StoredSettingsTests
{
    [Fact]
    public void Saved_values_come_back_in_a_new_instance_and_unsaved_ones_do_not()
    {
        using var sandbox = new TempSandbox();
        var path = sandbox.PathOf("data/settings.json");
        var settings = new StoredSettings(path);
        settings.SetString("ResVersion", "1.0.7");
        settings.SetInt("Count", -3);
        settings.SetFloat("Volume", 0.1f);
        settings.Save();
        // Changes after Save stay in memory, so the second instance must still see Count as -3 and
        // no Unsaved key.
        settings.SetString("Unsaved", "x");
        settings.DeleteKey("Count");

        var again = new StoredSettings(path);
        Assert.Null(again.LoadError);
        Assert.Equal("1.0.7", again.GetString("ResVersion"));
        Assert.Equal(-3, again.GetInt("Count"));
        Assert.Equal(0.1f, again.GetFloat("Volume"));
        // The stored text 1.0.7 is no integer, so GetInt returns the given default.
        Assert.Equal(7, again.GetInt("ResVersion", 7));
        Assert.False(again.HasKey("Unsaved"));
        // Save must leave no helper file beside the settings file.
        Assert.Equal(["settings.json"], Directory.GetFiles(sandbox.PathOf("data")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_damaged_file_starts_empty_with_a_reason_and_is_replaced_whole_on_save()
    {
        using var sandbox = new TempSandbox();
        // The JSON breaks off inside a string value, so parsing fails.
        var path = sandbox.WriteFile("settings.json", "{\"AppVersion\": \"1.0"u8.ToArray());

        var settings = new StoredSettings(path);
        Assert.Contains(path, settings.LoadError, System.StringComparison.Ordinal);
        Assert.False(settings.HasKey("AppVersion"));

        settings.SetString("AppVersion", "1.1");
        settings.Save();
        Assert.Equal("1.1", new StoredSettings(path).GetString("AppVersion"));
    }
}
