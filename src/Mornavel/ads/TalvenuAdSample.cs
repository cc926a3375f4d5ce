/*
 * Lets a developer drive the ad library by hand, one page at a time. BuildScene sets up cameras, a
 * panel and the component; Awake then restores the stored environment, Start fills in the ad
 * configuration and Update runs the timer and the back key. Redraw throws the page away and builds
 * it again from the fields, with state choosing which Draw method adds labels and buttons. A
 * button's action changes fields or calls the ad manager, and a redraw follows it. Fetch routines
 * and ad callbacks write their outcome to the same fields without drawing, so it appears at the
 * next redraw.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ads;

/// <summary>
/// The developer screen for trying the ad library (scene "TalvenuAdSample", opened from a debug row of the
/// options): it switches the ad server environment and the app code, fetches the network lists, and creates,
/// shows, hides and reloads banners, readies and shows interstitials and movies network by network, with what
/// each network reported. It is drawn as one column of plain buttons and labels with our widgets, rebuilt after
/// every action and twice a second.
/// </summary>
public class TalvenuAdSample : Component
{
    static TalvenuAdSample() => RunState.Track(typeof(TalvenuAdSample));

    public const string SCENE_NAME = "TalvenuAdSample";
    public const string AD_TYPE_BOTTOM = "talvenu";
    /// <summary>
    /// Prefs key for the chosen environment, which DrawTop writes as its number in text and Awake
    /// reads back; under another key a stored choice would no longer be found.
    /// </summary>
    public const string KEY_ENV = "B8vIRAV0GZ";
    public const string TEST_DEVICE_ID = "MORNAVEL-DESKTOP-TEST-DEVICE";
    /// <summary>
    /// Vertical step of one button: its background is 50 high, which leaves 6 between two buttons
    /// in a row.
    /// </summary>
    public const float ROW_HEIGHT = 56;
    public const float REFRESH_SECONDS = 0.5f;

    public enum State
    {
        Top = 0,
        Banner = 1,
        Interstitial = 2,
        Movie = 3,
    }

    /// <summary>
    /// The index is the AdConfig.Env number, since DrawTop casts it; reordering the names would
    /// make a button select a different environment from the one it shows.
    /// </summary>
    public static readonly IReadOnlyList<string> envStrings = new[] { "Development", "Staging", "Production" };

    public State state = State.Top;
    /// <summary>
    /// Manager the banner page works on, chosen by the top page's two banner buttons; while it is
    /// null, DrawBanner uses AdManager.instance.
    /// </summary>
    public AdManager? adCurrent;
    public AdPlugin.Position position = AdPlugin.Position.Top;
    /// <summary>
    /// False while a network list is being fetched. Both fetch routines use this one flag, and
    /// until it is true the three ad pages offer nothing but the way back.
    /// </summary>
    public bool initialized;
    public float statusBarHeight;
    public Vector2 bannerSize;
    /// <summary>
    /// Last outcome on the interstitial page; callbacks and ShowInterstitialOf set it, and entering
    /// the page from the top clears it.
    /// </summary>
    public string mesasgeInterstitial = string.Empty;
    public string movieResult = string.Empty;
    /// <summary>
    /// True from the press that asks for a movie until DrawMovie finds one ready or the page is
    /// entered anew; meanwhile a label takes the place of the request button.
    /// </summary>
    public bool waitReadyMovie;

    public UIPanel panel = null!;
    /// <summary>
    /// Parent of every widget drawn for the current page, so destroying this one object clears the
    /// page.
    /// </summary>
    private SceneObject? _page;
    private float _refresh;

    /// <summary>The texts of the buttons on the page shown, in order (tests).</summary>
    public readonly List<string> buttonTexts = new();

    /// <summary>The labels on the page shown, in order (tests).</summary>
    public readonly List<string> labelTexts = new();

    private readonly List<(string text, Action action)> _actions = new();

    public static void RegisterScene() => Scenes.Register(SCENE_NAME, () => BuildScene());

    public static TalvenuAdSample BuildScene()
    {
        var cams = SceneCameras.Create();
        cams.TableCamera.camera.backgroundColor = DrawColor.FromBytes(0xEE, 0xEE, 0xEE);
        var panel = SceneCameras.CreatePanel(cams.Root, "SamplePanel", AppConstants.LAYER_NAME_NGUI, 0);
        var go = new SceneObject(nameof(TalvenuAdSample));
        // Kept inactive until panel is assigned, because Start draws on the panel through Redraw.
        go.SetActive(false);
        var sample = go.AddComponent<TalvenuAdSample>()!;
        sample.panel = panel;
        go.SetActive(true);
        return sample;
    }

    protected override void Awake()
    {
        // A missing value, or text that is not an int, leaves AdConfig.env as it is. A number
        // outside the range is clamped: "7" becomes 2, Production, and "-1" becomes 0,
        // Development.
        if (Prefs.HasKey(KEY_ENV) && int.TryParse(Prefs.GetString(KEY_ENV), NumberStyles.Integer, CultureInfo.InvariantCulture, out var env))
            AdConfig.env = (AdConfig.Env)Math.Clamp(env, 0, 2);
        AdConfig.AddAdMobTestDevice(TEST_DEVICE_ID);
    }

    protected override void Start()
    {
        // An app code that is already set is kept; the sample code fills in only when there is
        // none.
        if (string.IsNullOrEmpty(AdConfig.appCode)) AdConfig.Init("sample", PluginUtility.instance.BundleVersion());
        statusBarHeight = AdManager.GetStatusBarHeight();
        bannerSize = AdManager.GetBannerSize();
        Redraw();
    }

    protected override void Update()
    {
        // Back leaves the app from the top page and returns to the top page from the others.
        if (EngineInput.BackReleased)
        {
            if (state == State.Top) EngineApp.Quit();
            else SetPage(State.Top);
        }
        // Redraw sets this sum back to zero, so a press also puts off the next timed redraw by the
        // full interval.
        _refresh += EngineTime.deltaTime;
        if (_refresh >= REFRESH_SECONDS) Redraw();
    }

    /// <summary>Presses the button with the text on the page shown (as a tap would); false when there is none.</summary>
    public bool Press(string text)
    {
        // The text must match exactly, mark included, and the first match wins. With Staging
        // selected its button reads "● Staging", so Press("Staging") finds nothing and returns
        // false.
        var found = _actions.FindIndex(a => a.text == text);
        if (found < 0) return false;
        _actions[found].action();
        Redraw();
        return true;
    }

    private void SetPage(State next)
    {
        state = next;
        Redraw();
    }

    // ---------------------------------------------------------------- fetching

    private IEnumerator FetchDefault()
    {
        // Starts the fetch on the default manager and checks isInitialized once per frame; as long
        // as that stays false, the page keeps showing the fetching label.
        initialized = false;
        var manager = AdManager.instance;
        manager.GetAdNetwork();
        while (!manager.isInitialized) yield return null;
        initialized = true;
    }

    private IEnumerator FetchBottom()
    {
        initialized = false;
        // Waits for the manager's own fetch routine to end instead of checking isInitialized.
        yield return AdManager.GetInstance(AD_TYPE_BOTTOM)._GetAdNetwork();
        initialized = true;
    }

    // ---------------------------------------------------------------- pages

    public void Redraw()
    {
        _refresh = 0;
        // Destroyed at once, so the old widgets are gone before the new page is built in the same
        // call.
        if (_page != null) SceneObject.DestroyImmediate(_page);
        _page = UiKitObjects.Child("Page", panel.SceneObject);
        // Label and Button fill these lists again while the page is drawn; without clearing, Press
        // could run an action of an earlier page.
        buttonTexts.Clear();
        labelTexts.Clear();
        _actions.Clear();
        // Starts 60 below the top edge, counting from the middle of the screen. With a
        // manualHeight of 1000 the first label sits at 440, the next two at 404 and 368, and the
        // page's own rows begin from 332.
        _y = UIRoot.manualHeight / 2f - 60;
        Label("lib version " + AdConfig.LIBRARY_VERSION);
        Label("status bar height " + statusBarHeight.ToString(CultureInfo.InvariantCulture));
        Label("banner size (" + bannerSize.X.ToString(CultureInfo.InvariantCulture) + "," + bannerSize.Y.ToString(CultureInfo.InvariantCulture) + ")");
        switch (state)
        {
            case State.Top: DrawTop(); break;
            case State.Banner: DrawBanner(); break;
            case State.Interstitial: DrawInterstitial(); break;
            case State.Movie: DrawMovie(); break;
        }
    }

    /// <summary>
    /// Height at which the next row goes; Redraw sets it and each Label or Button lowers it.
    /// </summary>
    private float _y;

    private void DrawTop()
    {
        for (var i = 0; i < envStrings.Count; i++)
        {
            // Declared inside the loop so that each button's action keeps its own environment;
            // capturing i would give them all the final value.
            var env = (AdConfig.Env)i;
            Button((AdConfig.env == env ? "● " : "") + envStrings[i], () =>
            {
                AdConfig.env = env;
                Prefs.SetString(KEY_ENV, ((int)env).ToString(CultureInfo.InvariantCulture));
                Prefs.Save();
            });
        }
        Label("app code: " + AdConfig.appCode);
        var manager = AdManager.instance;
        Button((manager.isMute ? "☑" : "☐") + " ミュート", () => manager.isMute = !manager.isMute);
        Button("上部の広告", () =>
        {
            // Has to be the manager FetchDefault waits for, as DrawBanner lists the networks of
            // adCurrent once initialized is true. The bottom banner pairs its own manager with
            // FetchBottom in the same way.
            adCurrent = AdManager.instance;
            position = AdPlugin.Position.Top;
            mesasgeInterstitial = string.Empty;
            // Setting the field is enough here and in the other actions, because Button and Press
            // redraw after the action.
            state = State.Banner;
            StartRoutine(FetchDefault());
        });
        Button("下部の広告", () =>
        {
            adCurrent = AdManager.GetInstance(AD_TYPE_BOTTOM);
            position = AdPlugin.Position.Bottom;
            state = State.Banner;
            StartRoutine(FetchBottom());
        });
        Button("インタースティシャル広告", () =>
        {
            mesasgeInterstitial = string.Empty;
            state = State.Interstitial;
            StartRoutine(FetchDefault());
        });
        Button("動画広告", () =>
        {
            waitReadyMovie = false;
            movieResult = string.Empty;
            state = State.Movie;
            StartRoutine(FetchDefault());
        });
        Button("キャッシュクリア", () =>
        {
            BannerImageCache.Clear();
            EngineLog.Log("CleanCache!!");
        });
    }

    private void DrawBanner()
    {
        var manager = adCurrent ?? AdManager.instance;
        if (!initialized) Label("広告会社取得中");
        else
        {
            foreach (var n in manager.adNetworks)
            {
                var network = n;
                Button((manager.adNetworkCurrent == network ? "● " : "") + network.id, () => manager.SetAdNetworkCurrent(network));
            }
            Button("バナー作成", () => manager.CreateBanner(position));
            Button("バナー破棄", manager.DestroyBanner);
            Button("バナー表示", () => manager.SetVisible(true));
            Button("バナー非表示", () => manager.SetVisible(false));
            Button("リロード", manager.Reload);
        }
        Button("戻る", () => state = State.Top);
    }

    private void DrawInterstitial()
    {
        var manager = AdManager.instance;
        if (!initialized) Label("広告会社取得中");
        else
        {
            Label(mesasgeInterstitial);
            // This first button acts through the manager as a whole; the rows below act on one
            // network each.
            if (manager.IsReadyInterstitial())
            {
                Button("準備のできた広告を表示", () => manager.ShowInterstitial(() =>
                {
                    EngineLog.Log("Finish show interstitials");
                    mesasgeInterstitial = "表示終了";
                }));
            }
            else
            {
                Button("抽選してDL", () => manager.ReadyInterstitial(ok =>
                {
                    EngineLog.Log("Finish ready interstitials");
                    mesasgeInterstitial = ok ? "DL成功" : "DL失敗";
                }));
            }
            foreach (var n in manager.interstitials.ToArray())
            {
                var network = n;
                Label(network.priority.ToString(CultureInfo.InvariantCulture) + ":" + network.id);
                if (network.IsReady())
                {
                    Button("表示 " + network.id, () => StartRoutine(ShowInterstitialOf(network)));
                }
                else
                {
                    Button("DL " + network.id, () => network.Ready(() =>
                    {
                        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Finish ready {0}", network.id));
                        // The callback carries no result, so success is read from IsReady.
                        mesasgeInterstitial = network.IsReady() ? "DL成功" : "DL失敗";
                    }));
                }
                Button("破棄 " + network.id, () =>
                {
                    // Taken out of the list before it is destroyed, so the redraw after this
                    // action does not ask a destroyed network whether it is ready.
                    manager.interstitials.Remove(network);
                    SceneObject.Destroy(network);
                });
            }
        }
        Button("戻る", () => state = State.Top);
    }

    private IEnumerator ShowInterstitialOf(AdNetworkInterstitial network)
    {
        // The click and error results are read after Show has ended, when they describe this
        // showing.
        yield return network.Show();
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Finish show {0}", network.id));
        mesasgeInterstitial = string.Format(CultureInfo.InvariantCulture, "IsClick()={0}, IsError()={1}", network.IsClick(), network.IsError());
    }

    private void DrawMovie()
    {
        var manager = AdManager.instance;
        if (!initialized) Label("広告会社取得中");
        else
        {
            Label(movieResult);
            if (manager.IsReadyMovie())
            {
                // Drawing the page also ends the wait, so the request button comes back once the
                // ready movie has been used up.
                waitReadyMovie = false;
                Button("優先順位で再生", () => manager.ShowMovie(ok =>
                {
                    EngineLog.Log("Finish show movies");
                    movieResult = ok ? "再生成功" : "再生失敗";
                }));
            }
            else if (waitReadyMovie) Label("準備中");
            else
            {
                Button("動画準備", () =>
                {
                    // No callback is passed, so readiness is noticed when a later redraw asks
                    // IsReadyMovie.
                    manager.ReadyMovie();
                    waitReadyMovie = true;
                });
            }
            foreach (var m in manager.movies)
            {
                var network = m;
                Label(network.priority.ToString(CultureInfo.InvariantCulture) + ":" + network.id);
                if (network.IsReady())
                {
                    Button("再生 " + network.id, () => StartRoutine(ShowMovieOf(network)));
                }
                else
                {
                    Button("準備 " + network.id, () => network.Ready(() =>
                    {
                        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Finish ready {0}", network.id));
                        // Not being ready at this point can mean a failure or a download still
                        // running, and the one message covers both.
                        movieResult = network.IsReady() ? "DL成功" : "DL失敗 or DL中";
                    }));
                }
            }
        }
        Button("戻る", () => state = State.Top);
    }

    private IEnumerator ShowMovieOf(AdNetworkMovie network)
    {
        yield return network.Show();
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Finish show {0}", network.id));
        movieResult = string.Format(CultureInfo.InvariantCulture, "IsComplete()={0}, IsError()={1}", network.IsComplete(), network.IsError());
    }

    // ---------------------------------------------------------------- drawing

    private void Label(string text)
    {
        labelTexts.Add(text);
        var l = CommonNGUILabel.CreateObject(_page!, true);
        l.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
        {
            [CommonNGUILabel.ParamType.TEXT] = text,
            [CommonNGUILabel.ParamType.POS] = new Vector3(0, _y, 0),
            [CommonNGUILabel.ParamType.SIZE] = 26,
            [CommonNGUILabel.ParamType.COLOR] = DrawColor.Black,
            [CommonNGUILabel.ParamType.EFFECT_STYLE] = UILabel.Effect.None,
            [CommonNGUILabel.ParamType.WIDTH] = 600,
            [CommonNGUILabel.ParamType.HEIGHT] = 34,
        });
        // The label is 34 high, which leaves 2 before the next label.
        _y -= 36;
    }

    private void Button(string text, Action action)
    {
        buttonTexts.Add(text);
        _actions.Add((text, action));
        var b = CommonNGUIButton.CreateObject(_page!, true);
        b.SetLabel(text);
        b.textLabel.SetDimensions(420, 40);
        b.SetBgSize(480, 50, true);
        // The shift of 8 makes room below a label. If both are centred on their positions, label
        // and button are 36 + 8 = 44 apart and need 17 + 25 = 42; without the shift they would
        // overlap by 6.
        b.Transform.LocalPosition = new Vector3(0, _y - 8, 0);
        b.SetClickAction(() =>
        {
            // Runs before Redraw, which shows what the action changed and destroys the page this
            // button belongs to.
            action();
            Redraw();
        });
        _y -= ROW_HEIGHT;
    }
}
