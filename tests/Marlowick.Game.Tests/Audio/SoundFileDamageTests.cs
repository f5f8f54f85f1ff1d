/*
 * Boots the game on a damaged copy of the content folder and follows it to the first lake. The
 * copy lives in a temporary folder, so the committed files stay whole. One sound is cut short and
 * another is overwritten with noise, then the test reads the error log, the active scene and the
 * clips on the AudioPlayer.
 */
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Audio;

/// <summary>A sound file that cannot be read is named in the log and stays silent; the game still reaches the lake.</summary>
[Collection(GameCollection.Name)]
public sealed class SoundFileDamageTests
{
    [Fact]
    public void A_cut_ambience_and_a_garbage_effect_are_logged_with_their_paths_and_the_lake_still_loads()
    {
        // The random suffix keeps parallel or aborted runs from sharing a folder; File.Copy would
        // throw on a file that is already there.
        string content = Path.Combine(Path.GetTempPath(), "marlowick-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var file in Directory.EnumerateFiles(GameTestHost.ContentRoot, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(content, Path.GetRelativePath(GameTestHost.ContentRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            string ambience = Path.Combine(content, "Sounds", "lake-europe-1.wav");
            File.WriteAllBytes(ambience, File.ReadAllBytes(ambience)[..100]);
            string effect = Path.Combine(content, "Sounds", "fish-catch.wav");
            // The fixed seed gives the same 500 bytes on each run, so the expected "Not a RIFF
            // file" message does not depend on luck.
            File.WriteAllBytes(effect, new Random(3).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 500));

            // Created without booting, because the boot has to use the damaged copy instead of the
            // host's own content root.
            using var game = new GameTestHost(boot: false);
            GameSetup.Boot(content);
            game.RunUntilFishing();

            var errors = game.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            Assert.Contains(errors, m => m.StartsWith("The sound Sounds/lake-europe-1 cannot be read and stays silent: ", StringComparison.Ordinal)
                && m.Contains(ambience, StringComparison.Ordinal));
            Assert.Contains(errors, m => m.Contains(effect + ": Not a RIFF file.", StringComparison.Ordinal));
            Assert.Equal("Level_Europe_1", SceneManager.GetActiveScene().name);
            var player = EngineObject.FindObjectOfType<AudioPlayer>();
            Assert.NotNull(player);
            Assert.Null(player._level_1_sound!.clip);
            Assert.Null(player._fishCatchSound!.clip);
            // An undamaged sound still has its clip, so the two nulls above come from the damage
            // and not from sounds failing to load altogether.
            Assert.NotNull(player._bobberThrowSound!.clip);
            // Playing a silent sound is harmless.
            GameTestHost.Service<IAudioService>().PlaySound(SoundID.FISH_CATCH_SOUND);
            game.Step(10);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
