/*
 * Plays a short scripted run with a trace file and reads the file back. Each step of the script
 * causes one known event at a known frame, so the test can check the order of the kinds as well as
 * the frame, clock and value fields. The host must be disposed of before the file is read, and the
 * temporary directory is deleted even when an assertion fails.
 */
using System.Text.Json;
using Busway.Engine.Hosting;

namespace Busway.Engine.Tests;

public class TraceTests
{
    [Fact]
    public void Every_event_is_one_json_line_with_frame_times_and_kind()
    {
        var dir = Directory.CreateTempSubdirectory("busway-trace-");
        // The "sub" directory does not exist yet, so the run also depends on the trace creating
        // it.
        var path = Path.Combine(dir.FullName, "sub", "run.jsonl");
        try
        {
            var game = new TestGame("a").With("b", scene => scene.CreateObject("set-up").SetActive(false));
            using (var host = game.Run("a", new HostOptions { TracePath = path }))
            {
                // Run has already stepped one frame, so these nine bring the count to 10, the
                // frame expected of the timescale event.
                host.Steps(9);
                host.Context.TimeScale = 0.5f;
                host.Steps(10);
                host.Context.ListenerVolume = 0.25f;
                host.Context.Log.Write("hello");
                host.Context.Scenes.LoadScene("b");
                host.Step();
                host.Scene!.FindAnyByName("set-up")!.SetActive(true);
            }

            // Parse throws on a line that is not one whole JSON value, so an event spread over two
            // lines fails here.
            var events = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            foreach (var e in events)
            {
                Assert.Equal(JsonValueKind.Number, e.GetProperty("frame").ValueKind);
                Assert.Equal(JsonValueKind.Number, e.GetProperty("t").ValueKind);
                Assert.Equal(JsonValueKind.Number, e.GetProperty("game").ValueKind);
                Assert.Equal(JsonValueKind.String, e.GetProperty("ev").ValueKind);
            }
            var kinds = events.Select(e => e.GetProperty("ev").GetString()).ToList();
            Assert.Equal(["scene", "timescale", "volume", "log", "scene", "active"], kinds);

            Assert.Equal("a", events[0].GetProperty("name").GetString());
            Assert.Equal(1, events[0].GetProperty("frame").GetInt64());
            var scale = events[1];
            Assert.Equal(10, scale.GetProperty("frame").GetInt64());
            Assert.Equal(0.5, scale.GetProperty("value").GetDouble());
            var log = events[3];
            Assert.Equal("hello", log.GetProperty("text").GetString());
            Assert.Equal(20, log.GetProperty("frame").GetInt64());
            Assert.Equal(20 / 60.0, log.GetProperty("t").GetDouble(), 3);
            // Ten frames at full speed and ten at half give 0.167 + 0.083 = 0.25 s of game time,
            // against 0.333 s of real time.
            Assert.Equal(10 / 60.0 + 10 / 60.0 * 0.5, log.GetProperty("game").GetDouble(), 3);
            Assert.Equal("b", events[4].GetProperty("name").GetString());
            // The builder's own SetActive(false) is set-up, not an event; the later switch is.
            Assert.True(events[5].GetProperty("value").GetBoolean());
            Assert.Equal("set-up", events[5].GetProperty("object").GetString());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
