/*
 * Kills a saving process again and again and checks that the save file it leaves is whole. In each
 * round a child process continues from the file in the data folder, reports every finished save on
 * its output and is killed after a random delay. The game is then restarted in this process on the
 * same folder, and its coins must match the last reported save or the one after it. That value is
 * what the next child has to start from.
 */
using System.Diagnostics;

namespace CityBus.Tests;

/// <summary>A separate process saves in a loop; it is killed (SIGKILL on Unix) at random moments.</summary>
public sealed class SaveCrashTests : GameTest
{
    /// <summary>
    /// Runs the writer and follows its output: first a line such as "ready 12" with the coins it
    /// loaded, then one number for each save that returned.
    /// </summary>
    private sealed class Child : IDisposable
    {
        private readonly Process process;
        private readonly ManualResetEventSlim ready = new();
        /// <summary>
        /// Stays -1 until the first save is reported, which is below any coin count the child
        /// starts from.
        /// </summary>
        private int lastSaved = -1;

        public Child(string dataDir)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SaveCrashChild.dll"));
            start.ArgumentList.Add(dataDir);
            process = new Process { StartInfo = start };
            // Called on another thread, so the number goes through Volatile, and StartCoins is
            // written before the event is set that lets the test read it. Null data marks the end
            // of the output.
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                if (e.Data.StartsWith("ready ", StringComparison.Ordinal))
                {
                    StartCoins = int.Parse(e.Data.AsSpan(6), System.Globalization.CultureInfo.InvariantCulture);
                    ready.Set();
                }
                else Volatile.Write(ref lastSaved, int.Parse(e.Data, System.Globalization.CultureInfo.InvariantCulture));
            };
            process.Start();
            process.BeginOutputReadLine();
            // The error text is not used, but a redirected pipe nobody reads can fill up and block
            // the child.
            process.BeginErrorReadLine();
        }

        public int StartCoins { get; private set; }

        /// <summary>The highest coin count whose save had returned; final once the process is gone.</summary>
        public int LastSaved => Volatile.Read(ref lastSaved);

        /// <summary>
        /// True once a save of this round has returned. The timeout applies to each of the two
        /// waits separately, and a child that exits early ends the second one.
        /// </summary>
        public bool WaitUntilSaving(TimeSpan timeout)
        {
            if (!ready.Wait(timeout)) return false;
            var sw = Stopwatch.StartNew();
            while (LastSaved < StartCoins + 1)
            {
                if (sw.Elapsed > timeout || process.HasExited) return false;
                Thread.Sleep(1);
            }
            return true;
        }

        public void Kill()
        {
            process.Kill();
            process.WaitForExit(); // also drains what it printed before dying
        }

        public void Dispose()
        {
            if (!process.HasExited) Kill();
            process.Dispose();
            ready.Dispose();
        }
    }

    [Fact]
    public void Killing_the_writer_at_random_moments_always_leaves_the_old_or_the_new_progress()
    {
        int previous = 0;
        for (int round = 0; round < 16; round++)
        {
            int delayMs = Random.Shared.Next(0, 60);
            int saved;
            using (var child = new Child(DataPath))
            {
                Assert.True(child.WaitUntilSaving(TimeSpan.FromSeconds(60)), $"round {round}: the child never started saving");
                Assert.Equal(previous, child.StartCoins); // it continued from what the last round left
                Thread.Sleep(delayMs);
                child.Kill();
                // Read after Kill, which waits for the remaining output, so no late line can
                // change it.
                saved = child.LastSaved;
            }

            Restart();
            StartGame();

            var context = $"round {round}, killed {delayMs} ms in, last save returned {saved}";
            // With 41 reported, the kill came either before save 42 was in place, leaving 41, or
            // after that but before 42 was printed, leaving 42.
            Assert.True(SaveData.Instance.Coins == saved || SaveData.Instance.Coins == saved + 1, $"{context}: file holds {SaveData.Instance.Coins}");
            Assert.Equal(200, SaveData.Instance.PlayersData.Count);
            Assert.Empty(Warnings);
            Assert.Empty(Directory.GetFiles(DataPath, "SavedGame.json.corrupt-*"));
            Assert.Equal(FGL_SaveSystem.DigestOf(SaveData.Instance), SaveData.Instance.hashOfSaveData);
            // Taken from the file and not from the report, since the file may be one save ahead.
            previous = SaveData.Instance.Coins;
        }
    }
}
