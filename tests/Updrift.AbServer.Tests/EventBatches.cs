/*
 * Makes JSON events, wraps them into batches and posts them to a running test server, and reads
 * the server's readout back. Event is the base that the other builders go through, and Batch turns
 * its nodes into the request body. Experiment builds a long event list for PostAllAsync, which
 * sends it in slices. A JSON node can have only one parent, so an event that has been put into a
 * batch must be cloned before it goes into another.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Updrift.AbServer.Tests;

/// <summary>Builds analytics batches as the game sends them, and a small simulated experiment.</summary>
public static class EventBatches
{
    public static readonly DateTimeOffset T0 = new(2026, 12, 24, 1, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Ids that are not passed in are new on each call, so two calls make two distinct events from
    /// two installations. Pass an installation to tie events together, or an id to make a
    /// duplicate. The time is converted to UTC before the literal Z is appended.
    /// </summary>
    public static JsonObject Event(string name, JsonObject? prms = null, int mode = 1, Guid? installation = null, Guid? id = null, DateTimeOffset? time = null) => new()
    {
        ["id"] = (id ?? Guid.NewGuid()).ToString("D"),
        ["installation"] = (installation ?? Guid.NewGuid()).ToString("D"),
        ["session"] = Guid.NewGuid().ToString("D"),
        ["time"] = (time ?? T0).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
        ["mode"] = mode,
        ["name"] = name,
        ["params"] = prms ?? new JsonObject(),
    };

    /// <summary>
    /// SCORE_K3 is the score rounded down to a multiple of 3 by integer division: 7 gives 6, and 12
    /// stays 12.
    /// </summary>
    public static JsonObject AttemptDone(int total, int score, int mode = 1, Guid? installation = null) =>
        Event("ATTEMPT_DONE", new JsonObject { ["ATTEMPTS_TOTAL"] = total, ["SCORE"] = score, ["SCORE_K3"] = score / 3 * 3 }, mode, installation);

    /// <summary>
    /// The array becomes the parent of the nodes, so passing one that already sits in another array
    /// or object throws.
    /// </summary>
    public static string Batch(params JsonNode[] events) => new JsonObject { ["events"] = new JsonArray(events) }.ToJsonString();

    public static StringContent Json(string body)
    {
        var c = new StringContent(body, Encoding.UTF8);
        // Replaces the text/plain header that StringContent sets by default, and leaves out the
        // charset.
        c.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return c;
    }

    /// <summary>
    /// The caller owns the response and should dispose it.
    /// </summary>
    public static async Task<HttpResponseMessage> PostEventsAsync(this RunningServer server, string body) =>
        await server.Client.PostAsync("events", Json(body));

    public static async Task<JsonElement> ReadoutAsync(this RunningServer server)
    {
        using var r = await server.Client.GetAsync("readout");
        r.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// A deterministic experiment: per mode, installations that play, recover, watch videos and
    /// finish stages at rates set per mode (tricky finishes stage 1 least often).
    /// </summary>
    public static List<JsonObject> Experiment(int perMode, int seed = 7)
    {
        // The seed fixes the counts, scores and stages, but the GUIDs still differ between runs.
        // Adding, removing or reordering a draw shifts the numbers that follow.
        var rng = new Random(seed);
        var list = new List<JsonObject>();
        // Chance per attempt of finishing the current stage, indexed by mode.
        double[] stageChance = [0.16, 0.12, 0.06];
        for (int mode = 0; mode < 3; mode++)
            for (int i = 0; i < perMode; i++)
            {
                var inst = Guid.NewGuid();
                var t = T0;
                list.Add(Event("fb_mobile_activate_app", null, mode, inst, time: t));
                list.Add(Event("AB_MODE", new JsonObject { ["MODE"] = mode }, mode, inst, time: t));
                list.Add(Event("STAGE_DONE", new JsonObject { ["STAGE"] = 0, ["ATTEMPTS_TOTAL"] = 0, ["ATTEMPTS_TOTAL_K5"] = 0 }, mode, inst, time: t));
                // Gives 2 to 26 attempts. Stage 0 was reported just above, so play begins on stage
                // 1.
                int attempts = 2 + rng.Next(25), stage = 1;
                for (int a = 1; a <= attempts; a++)
                {
                    t = t.AddSeconds(20);
                    // The middle term shrinks as the mode number grows: mode 0 scores 4 to 14,
                    // mode 1 scores 4 to 11 and mode 2 scores 4 to 9.
                    int score = Math.Max(0, (int)(4 + 3 * (2 - mode) * rng.NextDouble() + rng.Next(6)));
                    list.Add(Event("ATTEMPT_DONE", new JsonObject { ["ATTEMPTS_TOTAL"] = a, ["SCORE"] = score, ["SCORE_K3"] = score / 3 * 3 }, mode, inst, time: t));
                    if (rng.NextDouble() < 0.25)
                        list.Add(Event("ATTEMPT_RECOVERED", new JsonObject { ["STAGE"] = stage, ["SCORE"] = score, ["SCORE_K3"] = score / 3 * 3 }, mode, inst, time: t));
                    if (rng.NextDouble() < 0.1)
                        list.Add(Event("fb_mobile_content_view", new JsonObject { ["fb_content_id"] = "RECOVERY", ["fb_content_type"] = "RECOVERY", ["fb_currency"] = "USD", ["COUNT_OF_TYPE"] = 1 }, mode, inst, time: t));
                    // After stage 3 is done, stage stays at 4 and the first test fails, so no
                    // further draw is made here.
                    if (stage <= 3 && rng.NextDouble() < stageChance[mode])
                    {
                        list.Add(Event("STAGE_DONE", new JsonObject { ["STAGE"] = stage, ["ATTEMPTS_TOTAL"] = a, ["ATTEMPTS_TOTAL_K5"] = a / 5 * 5 }, mode, inst, time: t));
                        stage++;
                    }
                }
            }
        return list;
    }

    public static async Task PostAllAsync(this RunningServer server, IReadOnlyList<JsonObject> events, int batch = 400)
    {
        // With the default size, 900 events go out as 400, 400 and 100. The clones leave the
        // caller's events without a parent, so the list can be used again.
        for (int i = 0; i < events.Count; i += batch)
        {
            using var r = await server.PostEventsAsync(Batch(events.Skip(i).Take(batch).Select(e => e.DeepClone()).ToArray()));
            Assert.Equal(System.Net.HttpStatusCode.OK, r.StatusCode);
        }
    }
}
