using System.Text;
using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class PreferencesTests
{
    [Fact]
    public void Preferences_survive_a_new_engine_on_the_same_data_folder()
    {
        using var folder = new TempFolder();
        using (var scope = new EngineScope(folder.Path))
        {
            Preferences prefs = scope.Engine.Preferences;
            prefs.SetInt("volume", 7);
            prefs.SetFloat("sensitivity", 0.35f);
            prefs.SetString("player", "Ana \"Iron\" Silva");
            prefs.SetInt("doomed", 1);
            prefs.DeleteKey("doomed");
        }

        using (var scope = new EngineScope(folder.Path))
        {
            Preferences prefs = scope.Engine.Preferences;
            Assert.Equal(7, prefs.GetInt("volume"));
            Assert.Equal(0.35f, prefs.GetFloat("sensitivity"));
            Assert.Equal("Ana \"Iron\" Silva", prefs.GetString("player"));
            Assert.False(prefs.HasKey("doomed"));
            Assert.Equal(-1, prefs.GetInt("missing", -1));
            Assert.DoesNotContain(scope.Engine.Log.Entries, e => e.Level >= LogLevel.Warning);
        }
        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFiles(folder.Path, "*.json").Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(folder.Path, ".*tmp")));
    }

    [Fact]
    public void A_value_of_another_kind_reads_as_the_fallback()
    {
        using var scope = new EngineScope();
        Preferences prefs = scope.Engine.Preferences;
        prefs.SetString("volume", "loud");
        Assert.Equal(3, prefs.GetInt("volume", 3));
        Assert.Equal(2.5f, prefs.GetFloat("volume", 2.5f));
        prefs.SetFloat("ratio", 1.5f);
        Assert.Equal(9, prefs.GetInt("ratio", 9));
        Assert.Equal("none", prefs.GetString("ratio", "none"));
    }

    [Theory]
    [InlineData("{\"volume\": 7")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("{\"volume\": 7} trailing")]
    [InlineData("\u0000\u0001\u0002garbage")]
    public void A_damaged_preferences_file_is_logged_as_a_warning_and_the_store_starts_empty(string content)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(Preferences.FileName), content, new UTF8Encoding(false));

        using (var scope = new EngineScope(folder.Path))
        {
            Preferences prefs = scope.Engine.Preferences;
            Assert.False(prefs.HasKey("volume"));
            Assert.True(scope.Engine.Log.Contains(Preferences.FileName, LogLevel.Warning));
            prefs.SetInt("volume", 4);
        }

        using (var scope = new EngineScope(folder.Path))
        {
            Assert.Equal(4, scope.Engine.Preferences.GetInt("volume"));
            Assert.DoesNotContain(scope.Engine.Log.Entries, e => e.Level >= LogLevel.Warning);
        }
    }

    [Fact]
    public void Without_a_data_folder_preferences_stay_in_memory()
    {
        using var scope = new EngineScope(memoryOnly: true);
        scope.Engine.Preferences.SetInt("volume", 5);
        Assert.Equal(5, scope.Engine.Preferences.GetInt("volume"));
        Assert.Null(scope.Engine.Preferences.FilePath);
    }
}
