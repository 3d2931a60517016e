using System.Collections;
using System.Globalization;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The start-up scene's A/B exchange: loads the A/B model, asks the assignment server for a
/// difficulty mode when none is stored, stores it, reports it back and hands over to the game scene.
/// </summary>
public sealed class ABTestStarter : Behaviour
{
    public static readonly string URL_GET = FormUrl(BuildSettings.AbBaseUrl, "get_min_opt_id");
    public static readonly string URL_POST = FormUrl(BuildSettings.AbBaseUrl, "inc_opt_count");

    private const string OptIdField = "opt_id";
    private const int MinMode = -1, MaxMode = 2;

    private int _diffMode = -1;
    private float _getTimeoutSecs = 5f;
    private int _maxReplyBytes = 1024;
    private float _postTimeoutSecs = 10f;

    private SceneLoadOperation? _loading;
    private WebRequestOperation? _request;

    /// <summary>Sets the fields from the scene data.</summary>
    public void Configure(StartupSceneData data)
    {
        _diffMode = data.DiffMode;
        _getTimeoutSecs = data.GetTimeoutSecs;
        _maxReplyBytes = data.MaxReplyBytes;
        _postTimeoutSecs = data.PostTimeoutSecs;
    }

    protected override void OnStart() => StartRoutine(CrStart());

    /// <summary>Deletes every save file; the models in memory stay as they are.</summary>
    public void WipeAB()
    {
        SaveLoadUtil.DeleteAll();
        Log.Info("Everything was wiped");
    }

    private IEnumerator CrStart()
    {
        try
        {
            LoadAB();
            if (Platform.IsDebugBuild && _diffMode != ModelAB.Unassigned)
            {
                if (ModelAB.IsMode(_diffMode))
                {
                    Modeler.AB.DiffMode = _diffMode;
                    Modeler.SaveAB();
                }
                else Log.Warning($"The forced difficulty mode {_diffMode} is none of -1, 0, 1, 2: no mode is forced");
            }

            _loading = SceneLoader.LoadSceneAsync(GameScene.BuildIndex);
            _loading.AllowSceneActivation = false;
            if (Modeler.AB.DiffMode != -1) yield break;

            var request = WebRequests.Get(URL_GET, TimeSpan.FromSeconds(_getTimeoutSecs), _maxReplyBytes);
            _request = request;
            yield return Wait.Until(() => request.IsDone);

            string text = request.Result == WebRequestResult.Success ? request.Text ?? "" : "";
            if (TryParseMode(text, out int mode))
            {
                Modeler.AB.DiffMode = mode;
                Log.Info($"A/B mode {mode} from the server");
            }
            else
            {
                Modeler.AB.DiffMode = Platform.Range(0, 3);
                Log.Warning(request.Result == WebRequestResult.Success
                    ? $"A/B server reply \"{Printable(text)}\" is no mode; mode {Modeler.AB.DiffMode} drawn at random"
                    : $"A/B server not reached ({request.Error}); mode {Modeler.AB.DiffMode} drawn at random");
            }
            Modeler.SaveAB();
            request.Dispose();

            WebRequests.PostForm(URL_POST, [new KeyValuePair<string, string>(OptIdField, text)], TimeSpan.FromSeconds(_postTimeoutSecs));
        }
        finally
        {
            // Whatever went wrong above has been logged; the game scene always takes over.
            _loading ??= SceneLoader.LoadSceneAsync(GameScene.BuildIndex);
            _loading.AllowSceneActivation = true;
            _request = null;
        }
    }

    // A damaged A/B file counts as a missing one: the installation is assigned anew and the file rewritten.
    private static void LoadAB()
    {
        try
        {
            Modeler.LoadAB();
        }
        catch (SaveLoadException e)
        {
            Log.Warning("The A/B save could not be read and is assigned anew: " + e.Message);
            SaveLoadUtil.Delete(Modeler.ABSave);
            Modeler.LoadABOrNew();
        }
    }

    /// <summary>
    /// A decimal integer in the device culture, white space around it allowed. Only -1 (no mode yet,
    /// drawn by the game scene) and the three modes count: any other number would leave the game with
    /// no difficulty system, so it is treated like a failed request.
    /// </summary>
    public static bool TryParseMode(string text, out int mode) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out mode) && mode >= MinMode && mode <= MaxMode;

    private static string FormUrl(string baseUrl, string path) => baseUrl.EndsWith('/') ? baseUrl + path : baseUrl + "/" + path;

    private static string Printable(string s)
    {
        var t = s.Length > 40 ? s[..40] + "..." : s;
        return t.Replace("\r", "\\r").Replace("\n", "\\n");
    }
}
