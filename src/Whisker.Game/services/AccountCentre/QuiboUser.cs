/*
 * Connects the game to the account centre's plug-in. Callers use the static QuiboUser, which
 * passes each call to its client if there is one; QuiboUserClient turns the calls into plug-in
 * calls by name. Answers travel the other way: the plug-in calls Invoke, which leaves the waiting
 * action with DelegateObj, and that component's Update runs it in the frame loop. DoInit needs a
 * current Stage, because the client hangs its relay node under the stage's root.
 */
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Services.Bridge;

namespace Whisker.Game.Services.AccountCentre;

/// <summary>The account centre: its screens, the parental check, the login query and its own event channel.</summary>
public interface IQuiboUserClient
{
    void ShowUC();

    void ShowPrivacy();

    void ShowProtocol();

    void ShowParentVerify(Action callback);

    void ShowPrivacyAtFirst(Action onPrivacyAgreed);

    bool IsLogined();

    void ShowFirstParentSetting();

    void LogEvent(string eventName);

    /// <summary>
    /// The overload follows the value's C# type: 3 goes as an int, 3f as a float and 3.0 as a
    /// double, with no conversion on the way to the plug-in call.
    /// </summary>
    void LogEvent(string eventName, string propertyName, double propertyValue);

    void LogEvent(string eventName, string propertyName, float propertyValue);

    void LogEvent(string eventName, string propertyName, string propertyValue);

    void LogEvent(string eventName, string propertyName, int propertyValue);

    void LogEvent(string eventName, string propertyName, bool propertyValue);
}

/// <summary>
/// The account centre's facade. Until DoInit makes the client, which this game never does, every operation
/// does nothing and nobody is logged in.
/// </summary>
public static class QuiboUser
{
    private static bool inited;
    private static IQuiboUserClient? client;

    public static bool Inited => inited;

    /// <summary>
    /// Only the first call builds a client; later ones return at once until Reset.
    /// </summary>
    public static void DoInit()
    {
        if (inited)
            return;
        inited = true;
        client = new QuiboUserClient();
    }

    public static void ShowUC() => client?.ShowUC();

    public static void ShowPrivacy() => client?.ShowPrivacy();

    public static void ShowProtocol() => client?.ShowProtocol();

    public static void ShowParentVerify(Action callback) => client?.ShowParentVerify(callback);

    public static void ShowPrivacyAtFirst(Action onPrivacyAgreed) => client?.ShowPrivacyAtFirst(onPrivacyAgreed);

    /// <summary>
    /// Without a client the conditional call gives null, which is turned into false here.
    /// </summary>
    public static bool IsLogined() => client?.IsLogined() ?? false;

    public static void ShowFirstParentSetting() => client?.ShowFirstParentSetting();

    public static void LogEvent(string evtName) => client?.LogEvent(evtName);

    public static void LogEvent(string evtName, string propertyName, double propertyValue) => client?.LogEvent(evtName, propertyName, propertyValue);

    public static void LogEvent(string evtName, string propertyName, float propertyValue) => client?.LogEvent(evtName, propertyName, propertyValue);

    public static void LogEvent(string evtName, string propertyName, string propertyValue) => client?.LogEvent(evtName, propertyName, propertyValue);

    public static void LogEvent(string evtName, string propertyName, int propertyValue) => client?.LogEvent(evtName, propertyName, propertyValue);

    public static void LogEvent(string evtName, string propertyName, bool propertyValue) => client?.LogEvent(evtName, propertyName, propertyValue);

    /// <summary>
    /// Clears both fields together, so that the next DoInit builds a new client instead of
    /// returning early.
    /// </summary>
    internal static void Reset()
    {
        inited = false;
        client = null;
    }
}

/// <summary>
/// The client over the account centre's plug-in classes, reached through the bridge. It is also the plug-in's
/// listener: the parental check's answer comes on the plug-in's thread and waits in the relay for the next frame.
/// </summary>
public sealed class QuiboUserClient : PluginProxy, IQuiboUserClient
{
    public const string AppManagerClass = "zir.evudedadura.plexa.VantelAppManager";
    public const string AnalyticsClass = "zir.evudedadura.analytics.VantelAnalyticsManager";

    private readonly IPluginObject vantelAppManager;
    private readonly IPluginObject vantelAnalytics;
    private readonly DelegateObj delegateObj;
    /// <summary>
    /// Written by the caller of ShowParentVerify and read in Invoke on the plug-in's thread;
    /// volatile lets that thread see the latest action without a lock.
    /// </summary>
    private volatile Action? parentVerifyRequestCallback;

    public QuiboUserClient() : base("zir.evudedadura.plexa.IRemoteClient")
    {
        var stage = Stage.Current ?? throw new InvalidOperationException("the account centre starts with the game");
        // The relay is made before the plug-in is handed this object as its listener, so an answer
        // that comes early already finds it in place.
        delegateObj = new Node("quibouserdelegate", stage.Root).Add<DelegateObj>();
        var activity = Plugins.CurrentActivity;
        vantelAppManager = Manager(AppManagerClass);
        // The id object is the account centre's own; kept on its side.
        vantelAppManager.Call("getVantelID");
        vantelAppManager.Call("changeActivity", activity, this);
        vantelAnalytics = Manager(AnalyticsClass);
        vantelAnalytics.Call("start");
    }

    /// <summary>
    /// Fetches a plug-in class's shared instance. A null or a result of another type fails here
    /// with the class's name, so the two manager fields are never null once the constructor has
    /// finished.
    /// </summary>
    private static IPluginObject Manager(string cls) =>
        Plugins.CallStatic(cls, "getInstance") as IPluginObject ?? throw new PluginMissingException(cls + ".getInstance");

    public void ShowUC() => vantelAppManager.Call("showUC");

    public void ShowPrivacy() => vantelAppManager.Call("showPrivacy");

    public void ShowProtocol() => vantelAppManager.Call("showProtocol");

    /// <summary>A later request takes over the answer of an earlier one.</summary>
    public void ShowParentVerify(Action callback)
    {
        // Stored before the call, since the answer may come on another thread before the call
        // returns.
        parentVerifyRequestCallback = callback;
        vantelAppManager.Call("needParentVerify", this);
    }

    /// <summary>
    /// Agreement is reported at once, on the caller's thread: no screen is shown and the plug-in is
    /// not asked. A null action is ignored.
    /// </summary>
    public void ShowPrivacyAtFirst(Action onPrivacyAgreed) => onPrivacyAgreed?.Invoke();

    public bool IsLogined() => vantelAppManager.CallBool("needLogin");

    public void ShowFirstParentSetting() => vantelAppManager.Call("showFirstSetting");

    public void LogEvent(string eventName) => vantelAnalytics.Call("logEvent", eventName);

    public void LogEvent(string eventName, string propertyName, double propertyValue) => vantelAnalytics.Call("logEvent", eventName, propertyName, propertyValue);

    public void LogEvent(string eventName, string propertyName, float propertyValue) => vantelAnalytics.Call("logEvent", eventName, propertyName, propertyValue);

    public void LogEvent(string eventName, string propertyName, string propertyValue) => vantelAnalytics.Call("logEvent", eventName, propertyName, propertyValue);

    public void LogEvent(string eventName, string propertyName, int propertyValue) => vantelAnalytics.Call("logEvent", eventName, propertyName, propertyValue);

    public void LogEvent(string eventName, string propertyName, bool propertyValue) => vantelAnalytics.Call("logEvent", eventName, propertyName, propertyValue);

    /// <summary>
    /// The plug-in's calls to the listener arrive here by method name. Only onParentVerified is
    /// known; any other name throws, with the interface and method in the message.
    /// </summary>
    public override object? Invoke(string method, object?[] args)
    {
        if (method != "onParentVerified")
            throw new PluginMissingException($"{InterfaceName}.{method}");
        // This only queues the action, so that it runs in the frame loop and not on the thread
        // that brought the answer. The arguments are not looked at.
        delegateObj.InvokeAction(parentVerifyRequestCallback);
        return null;
    }

    /// <summary>Holds one pending answer for the frame loop; a second before the next frame replaces it.</summary>
    public sealed class DelegateObj : Component
    {
        /// <summary>
        /// Guards callback and needAction, which must change together because one thread fills them
        /// and another empties them.
        /// </summary>
        private readonly Lock gate = new();
        private Action? callback;
        /// <summary>
        /// Kept apart from callback because the action may be null; a null one still counts as an
        /// answer and is used up by the next Update.
        /// </summary>
        private bool needAction;

        protected override bool WantsUpdate => true;

        /// <summary>From any thread.</summary>
        public void InvokeAction(Action? action)
        {
            lock (gate)
            {
                callback = action;
                needAction = true;
            }
        }

        /// <summary>
        /// Takes the pending action and clears the slot under the lock, so each one handed over
        /// runs at most once.
        /// </summary>
        protected override void Update(float dt)
        {
            Action? run;
            lock (gate)
            {
                if (!needAction)
                    return;
                run = callback;
                needAction = false;
                callback = null;
            }
            // Runs outside the lock, so a slow action does not hold up a plug-in thread waiting in
            // InvokeAction.
            run?.Invoke();
        }
    }
}

/// <summary>An interface button that opens the account centre.</summary>
public sealed class QuiboUCBtn : Component
{
    /// <summary>
    /// The handler goes to the static facade, which looks for the client at each press, so the
    /// button may be wired before a client exists.
    /// </summary>
    protected override void Start() => Node.Need<UiButton>().Clicked += QuiboUser.ShowUC;
}
