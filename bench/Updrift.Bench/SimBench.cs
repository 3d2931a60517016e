/*
 * Simulates players one after another and gathers what they did into one ModeStats per difficulty
 * mode, which is printed once the mode's last player is done. For each player PlayOne builds a
 * pilot, a session and a game, then steps the game frame by frame. Figures reach the statistics by
 * two ways: the session's AttemptEnded event delivers scores and wins, while the frame loop
 * compares the game's state with that of the frame before to find passed windows, new walls and
 * fails. Both ways run within game.Frame's loop and share local variables such as the frame at
 * which the stage began.
 */
using System.Globalization;
using Updrift.Engine;
using Updrift.Game;
using Updrift.Game.Tests;

namespace Updrift.Bench;

/// <summary>
/// Plays the game with the autopilot from a fresh install, many players per difficulty mode (the
/// same players in each mode), and reports per mode: the scores of ended attempts (mean, spread,
/// quartiles), victories and the time each stage took, how often an attempt ended with an empty
/// tank, and how the window height and the jump between consecutive windows grow with the score.
/// Not a speed benchmark: it says whether the tuning plays as meant.
/// </summary>
public static class SimBench
{
    /// <summary>
    /// Lowest score of each band; a band ends just below the next start, and the last is open. The
    /// order must stay ascending, as ModeStats.Band and Band.Next rely on it.
    /// </summary>
    private static readonly int[] BandStarts = [1, 3, 6, 10, 15, 20, 30, 45];

    /// <summary>
    /// The defaults hold for whatever the command line leaves out. Ranges are not checked here:
    /// RunSim tests the values before it sets them.
    /// </summary>
    public sealed class Options
    {
        public int Players { get; set; } = 8;
        public int Attempts { get; set; } = 60;
        public float SkillStart { get; set; } = 0.2f;
        public float SkillEnd { get; set; } = 0.75f;
        public float LearnAttempts { get; set; } = 15;
        public int[] Modes { get; set; } = [0, 1, 2];
        public SceneOverrides? Overrides { get; set; }
        /// <summary>When set, every simulated installation posts its analytics events to this collector (the A/B server's base URL).</summary>
        public string? PostTo { get; set; }
        /// <summary>Index of the first player, so that several runs can share out one large experiment.</summary>
        public int FirstPlayer { get; set; }
    }

    /// <summary>
    /// Returns 0 only if no game logged an error and no analytics event was left undelivered;
    /// otherwise 1.
    /// </summary>
    public static int Run(Options o)
    {
        var culture = CultureInfo.InvariantCulture;
        // Set before the first line is printed, so that figures have a decimal point whatever the
        // machine's locale.
        CultureInfo.CurrentCulture = culture;
        Console.WriteLine($"sim: {o.Players} players per mode, {o.Attempts} ended attempts each, from a fresh install;");
        Console.WriteLine($"  skill {o.SkillStart:0.00} at the first attempt, towards {o.SkillEnd:0.00} (two thirds there after {o.LearnAttempts:0} attempts);");
        Console.WriteLine("  a recover once per attempt for a run at half the best or more (free, stock, a video half the time)");
        if (o.Overrides?.Any == true)
            Console.WriteLine($"  scene data from {o.Overrides.ConstsPath ?? "built-in consts"}, {o.Overrides.WorldPath ?? "built-in world"}");
        if (o.PostTo != null) Console.WriteLine($"  players {o.FirstPlayer} to {o.FirstPlayer + o.Players - 1}; their analytics events go to {o.PostTo}");
        int errors = 0;
        foreach (int mode in o.Modes)
        {
            var m = new ModeStats();
            for (int p = 0; p < o.Players; p++) errors += PlayOne(mode, o.FirstPlayer + p, o, m);
            m.Report(mode, o);
        }
        if (errors > 0) Console.WriteLine($"errors logged during the runs: {errors}");
        if (Undelivered > 0) Console.WriteLine($"analytics events not delivered to {o.PostTo}: {Undelivered}");
        // Lost events add a single error however many they are: here only zero or not zero
        // matters, for the exit code.
        if (Undelivered > 0) errors += 1;
        return errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// Running sum over all players and modes. PlayOne adds to it and Run reads it after the last
    /// mode; nothing sets it back to zero.
    /// </summary>
    private static int Undelivered;

    private static int PlayOne(int mode, int player, Options o, ModeStats m)
    {
        // Depends on the player's index and not on the mode, so player 3 gets the same seeds in
        // each mode and in a run that starts at another first player. The wide step keeps the
        // three seeds of neighbours apart: 1000 to 1002 for player 0, 8919 to 8921 for player 1.
        int seed = 1000 + player * 7919;
        var pilot = new AutoPilot(seed, o.SkillStart);
        var session = new BotSession(pilot, seed + 1)
        {
            SkillStart = o.SkillStart,
            SkillEnd = o.SkillEnd,
            LearnAttempts = o.LearnAttempts,
        };
        var game = new BotGame(mode, seed + 2, pilot, session, o.Overrides, o.PostTo);
        try
        {
            return PlayOne(game, pilot, session, o, m);
        }
        finally
        {
            // The count is read after Dispose, so it takes in whatever closing the game adds to
            // it. Being in the finally block, this also happens when play throws.
            game.Dispose();
            Undelivered += game.Undelivered;
        }
    }

    /// <summary>
    /// Plays until enough attempts have ended or the frame cap is reached, adds the player's totals
    /// to the mode's, and returns the number of errors the game logged.
    /// </summary>
    private static int PlayOne(BotGame game, AutoPilot pilot, BotSession session, Options o, ModeStats m)
    {
        int stageAtStart = -1;
        long stageFrames0 = 0;
        bool firstStageWon = false;
        var triesInStage = new Dictionary<int, int>();
        bool lastWon = false;
        // Runs while a frame is being played and books the attempt under the stage the model shows
        // at that moment. It reads stageFrames0, which the loop below sets.
        session.AttemptEnded += (score, victory) =>
        {
            lastWon = victory;
            int stage = Modeler.Game.Stage;
            var st = m.Stage(stage);
            m.Scores.Add(score);
            st.Scores.Add(score);
            // Counted per player and stage, so a first win on the third ended attempt in a stage
            // records 3.
            int tries = triesInStage[stage] = triesInStage.GetValueOrDefault(stage) + 1;
            if (victory)
            {
                st.Victories++;
                // Time since the player entered the stage, failed attempts included: 10,800 frames
                // of 1/60 s give 3 minutes.
                st.WinMinutes.Add((session.Frames - stageFrames0) * BotGame.FrameTime / 60f);
                st.WinAttempts.Add(tries);
                if (stage == 1) firstStageWon = true;
            }
        };

        // NaN is unequal to everything, so the first window seen always counts as new; the NaN in
        // prevY then keeps a jump from being measured with no wall before it.
        var prevWin = new System.Numerics.Vector2(float.NaN, float.NaN);
        float prevY = float.NaN;
        var prevState = WorldHero.EHeroState.Sit;
        int prevScore = 0;
        long prevLift = 0;
        int attempts = -1, recoversAtStart = 0;
        // The cap covers the whole session, not single attempts: 60 attempts allow 648,000 frames.
        // It ends the loop for a player whose attempts do not finish.
        long cap = (long)o.Attempts * 60 * 60 * 3; // three minutes an attempt at most
        while (session.Scores.Count < o.Attempts && session.Frames < cap)
        {
            game.Frame();
            if (World.Instance == null || Modeler.Game == null) continue;
            var g = Modeler.Game;
            // The initial -1 makes the first frame with a game start the stage clock; after that
            // it restarts only when the stage number changes.
            if (g.Stage != stageAtStart)
            {
                stageAtStart = g.Stage;
                stageFrames0 = session.Frames;
            }
            var st = m.Stage(g.Stage);
            // The pilot's counter runs through the whole session, so only its growth since the
            // last look is credited to the current stage.
            st.LiftFrames += pilot.LiftFrames - prevLift;
            prevLift = pilot.LiftFrames;
            // Remembers the recover count as an attempt begins; as long as it is unchanged, the
            // attempt is still on its first tank.
            if (session.Attempts != attempts)
            {
                attempts = session.Attempts;
                recoversAtStart = session.Recovers;
            }
            // Only a rise counts as windows passed, so the drop to zero at a new attempt takes
            // nothing away. The goal test needs the score to cross the goal between two looks:
            // with a goal of 10, going from 9 to 10 records the fuel, going from 10 to 11 does
            // not.
            if (g.CurrScore > prevScore)
            {
                st.Walls += g.CurrScore - prevScore;
                // Fuel left at the goal on the attempt's first tank (a recover refills it).
                if (prevScore < g.GoalScore && g.CurrScore >= g.GoalScore && session.Recovers == recoversAtStart) st.TankAtGoal.Add(g.FuelAmount);
            }
            prevScore = g.CurrScore;

            var wall = World.WallsHolder.Current;
            if (wall.WinPos != prevWin)
            {
                prevWin = wall.WinPos;
                // The first wall of an attempt stands at a fixed height; later ones jump from the last.
                if (g.CurrScore > 0 && !float.IsNaN(prevY)) m.Band(g.CurrScore).Add(wall.WinSizeY, MathF.Abs(wall.WinPos.Y - prevY), g.Difficulty);
                // Updated even when no jump was recorded, because the wall at score 0 is the base
                // from which the next wall's jump is measured.
                prevY = wall.WinPos.Y;
            }
            var state = World.Hero.State;
            // Counts the step into Fail, not the frames spent in it. A run that recovers and fails
            // again adds two fails but may end as one attempt, so fails can outnumber scores.
            if (state == WorldHero.EHeroState.Fail && prevState != WorldHero.EHeroState.Fail)
            {
                bool dry = g.FuelAmount <= 0;
                st.Fails++;
                if (dry) st.DryFails++;
                if (World.Hero.Pos.Y < 1.2f) st.FloorFails++;
                // Three quarters in whole numbers, without rounding: for a goal of 10, a score of
                // 8 counts (32 against 30) and 7 does not (28).
                if (g.CurrScore * 4 >= g.GoalScore * 3)
                {
                    st.NearGoalFails++;
                    if (dry) st.NearGoalDry++;
                }
            }
            prevState = state;
        }
        // A stage is reported done when its story ends, after the victory screen: a player whose last
        // attempt won plays on to there, so that a collector sees every win the figures here count.
        if (o.PostTo != null && lastWon)
        {
            int? stage = Modeler.Game?.Stage;
            // Gives up after 3,600 frames, a minute of game time, if the stage number has not
            // changed by then.
            for (int i = 0; i < 60 * 60 && Modeler.Game?.Stage == stage; i++) game.Frame();
        }
        m.Players++;
        if (firstStageWon) m.PlayersWonStage1++;
        m.Recovers += session.Recovers;
        m.Minutes += session.Frames * BotGame.FrameTime / 60f;
        return game.Errors;
    }

    /// <summary>
    /// Sums for one mode, filled by its players in turn and read by Report at the end.
    /// </summary>
    private sealed class ModeStats
    {
        public readonly List<int> Scores = new();
        /// <summary>
        /// Sorted so that Report prints the stages in ascending order.
        /// </summary>
        public readonly SortedDictionary<int, StageStats> Stages = new();
        public readonly Band[] Bands = BandStarts.Select(s => new Band(s)).ToArray();
        public int Players, PlayersWonStage1, Recovers;
        public double Minutes;

        /// <summary>
        /// Creates the entry on first request, so a stage that was merely entered has one too;
        /// Report leaves out those without an ended attempt.
        /// </summary>
        public StageStats Stage(int s) => Stages.TryGetValue(s, out var st) ? st : Stages[s] = new StageStats();

        /// <summary>
        /// Searches from the highest start down, so the first match is the right band: 12 fails
        /// against 15 and lands in the band from 10. Scores below the first start fall into the
        /// first band.
        /// </summary>
        public Band Band(int score)
        {
            for (int i = Bands.Length - 1; i >= 0; i--)
                if (score >= Bands[i].From) return Bands[i];
            return Bands[0];
        }

        public void Report(int mode, Options o)
        {
            string name = mode switch { 0 => "standard", 1 => "dynamic", 2 => "tricky", _ => "?" };
            Console.WriteLine();
            Console.WriteLine($"mode {mode} ({name}): {Scores.Count} attempts by {Players} players, {Minutes / Math.Max(Players, 1):0.0} min of play each");
            Console.WriteLine($"  scores: mean {Mean(Scores):0.0}, sd {Sd(Scores):0.0}, median {Pct(Scores, 0.5)}, quartiles {Pct(Scores, 0.25)}-{Pct(Scores, 0.75)}, p90 {Pct(Scores, 0.9)}, max {(Scores.Count > 0 ? Scores.Max() : 0)}");
            int victories = Stages.Values.Sum(s => s.Victories);
            // Dry and floor are tested independently, so one fail can count in both and their
            // shares may overlap.
            int fails = Stages.Values.Sum(s => s.Fails), dry = Stages.Values.Sum(s => s.DryFails), floor = Stages.Values.Sum(s => s.FloorFails);
            Console.WriteLine($"  victories {victories}; stage 1 won by {PlayersWonStage1} of {Players} players; recovers {Recovers}");
            Console.WriteLine($"  fails {fails}: {Share(dry, fails)} with an empty tank, {Share(floor, fails)} on the floor, the rest on a block");
            Console.WriteLine($"  {"stage",-6}{"goal",5}{"tries",7}{"mean",7}{"sd",6}{"p90",5}{"wins",6}{"min/win",9}{"tries/win",11}{"lift/win",10}{"tank",7}{"dry",6}{"dry near goal",15}{"one tank at goal",18}");
            var goals = Consts.STAGES.GOALS_SCORES;
            var spend = Consts.COMMON.FUEL_SPEND_STEPS;
            foreach (var (stage, s) in Stages)
            {
                if (s.Scores.Count == 0) continue;
                int goal = GoalOf(stage, goals);
                string toWin = s.WinMinutes.Count > 0 ? $"{Median(s.WinMinutes):0.0}" : "-";
                string tries = s.WinAttempts.Count > 0 ? $"{Median(s.WinAttempts.Select(a => (float)a).ToList()):0}" : "-";
                // Lifting time per window, then the windows a tank of size 1 lasts at the stage's
                // fuel use. For example, 1,800 lift frames over 60 windows are 0.5 s each; at 0.1
                // fuel a second that gives 1 / 0.05 = 20 windows. Zero stands for no data in both.
                double lift = s.Walls > 0 ? s.LiftFrames * BotGame.FrameTime / s.Walls : 0;
                double tank = lift > 0 ? 1 / (lift * spend.ByIndexOrLast(stage)) : 0;
                Console.WriteLine($"  {stage,-6}{goal,5}{s.Scores.Count,7}{Mean(s.Scores),7:0.0}{Sd(s.Scores),6:0.0}{Pct(s.Scores, 0.9),5}{s.Victories,6}{toWin,9}{tries,11}" +
                                  $"{lift,9:0.00}s{tank,7:0}{Share(s.DryFails, s.Fails),6}{Share(s.NearGoalDry, s.NearGoalFails) + $" of {s.NearGoalFails}",15}{(s.TankAtGoal.Count > 0 ? $"{Median(s.TankAtGoal):0.00} of {s.TankAtGoal.Count}" : "-"),18}");
            }
            Console.WriteLine("  (tries: ended attempts; min/win, tries/win: medians over the players who won the stage, from its start;");
            Console.WriteLine("   lift/win: seconds of lifting per window passed; tank: windows a full tank lasts at that rate;");
            Console.WriteLine("   dry: share of fails with an empty tank; near goal: fails at three quarters of the goal or more;");
            Console.WriteLine("   one tank at goal: median fuel left as the goal's window is passed in attempts not recovered yet)");
            Console.WriteLine($"  {"score at order",-16}{"walls",7}{"window",9}{"jump",8}{"jump p90",10}{"attempt diff",14}");
            foreach (var b in Bands)
            {
                if (b.N == 0) continue;
                Console.WriteLine($"  {b.Label,-16}{b.N,7}{b.Size / b.N,9:0.00}{b.Jump / b.N,8:0.00}{Pct(b.Jumps, 0.9),10:0.00}{b.Diff / b.N,14:0.00}");
            }
        }

        /// <summary>
        /// Past the table, each further stage adds the goal at index 1 to the last one: with goals
        /// 0, 10, 20, 30, stage 4 gives 40 and stage 5 gives 50.
        /// </summary>
        private static int GoalOf(int stage, int[] goals)
        {
            if (stage < goals.Length) return goals[stage];
            return goals[^1] + (stage - goals.Length + 1) * goals[1];
        }
    }

    private sealed class StageStats
    {
        public readonly List<int> Scores = new();
        public readonly List<float> WinMinutes = new();
        public readonly List<int> WinAttempts = new();
        public readonly List<float> TankAtGoal = new();
        public int Victories, Fails, DryFails, FloorFails, NearGoalFails, NearGoalDry;
        public long Walls, LiftFrames;
    }

    private sealed class Band(int from)
    {
        public int From { get; } = from;
        /// <summary>
        /// Yields "10-14" for the band from 10 and "45+" for the last one; a band one score wide
        /// would show just that number.
        /// </summary>
        public string Label => Next(From) is int n ? (n - 1 == From ? $"{From}" : $"{From}-{n - 1}") : $"{From}+";
        public int N;
        /// <summary>
        /// Sums, not means: Report divides them by N and skips bands where N is 0. The jumps are
        /// also kept singly, because a percentile cannot be had from a sum.
        /// </summary>
        public double Size, Jump, Diff;
        public readonly List<float> Jumps = new();

        public void Add(float size, float jump, float diff)
        {
            N++;
            Size += size;
            Jump += jump;
            Diff += diff;
            Jumps.Add(jump);
        }

        private static int? Next(int from)
        {
            // Expects a value out of BandStarts. The last start has no successor and gives null,
            // which Label turns into the open band.
            int i = Array.IndexOf(BandStarts, from);
            return i + 1 < BandStarts.Length ? BandStarts[i + 1] : null;
        }
    }

    /// <summary>
    /// A dash marks an empty whole, which avoids a division by zero and tells "no cases" from 0%.
    /// </summary>
    private static string Share(int n, int of) => of > 0 ? $"{100.0 * n / of:0}%" : "-";

    private static double Mean(IReadOnlyCollection<int> v) => v.Count == 0 ? 0 : v.Average();

    /// <summary>
    /// Sample deviation, dividing by one less than the count: 2, 4 and 6 give the root of 8 / 2,
    /// which is 2. Fewer than two values give 0.
    /// </summary>
    private static double Sd(IReadOnlyCollection<int> v)
    {
        if (v.Count < 2) return 0;
        double m = v.Average();
        return Math.Sqrt(v.Sum(x => (x - m) * (x - m)) / (v.Count - 1));
    }

    /// <summary>
    /// Takes an actual value at position floor(q * count) of a sorted copy, without interpolating;
    /// the caller's list keeps its order. Ten values at 0.9 give the last one, and the Min keeps a
    /// q of 1 within the list.
    /// </summary>
    private static int Pct(List<int> v, double q)
    {
        if (v.Count == 0) return 0;
        var s = v.OrderBy(x => x).ToList();
        return s[(int)Math.Min(s.Count - 1, Math.Floor(q * s.Count))];
    }

    private static float Pct(List<float> v, double q)
    {
        if (v.Count == 0) return 0;
        var s = v.OrderBy(x => x).ToList();
        return s[(int)Math.Min(s.Count - 1, Math.Floor(q * s.Count))];
    }

    /// <summary>
    /// With an even count this is the upper of the two middle values, not their average: 1, 2, 3, 4
    /// gives 3. An empty list gives 0, so Report checks the count first and prints a dash.
    /// </summary>
    private static float Median(List<float> v) => Pct(v, 0.5);
}
