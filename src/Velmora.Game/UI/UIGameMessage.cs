using Vm.Engine;
using Vm.Game.Core;

namespace Vm.Game.UI;

/// <summary>
/// Short messages for the player: each appears where the template stands, pushes the earlier ones up, stays a
/// moment, shrinks away and is removed. Everything runs on real (unscaled) time, so pause and fast forward do
/// not change how messages behave.
/// </summary>
public class UIGameMessage : Component
{
    /// <summary>Each older message stands this many pixels above the next newer one.</summary>
    public const float Rise = 20f;
    public const float MoveDuration = 0.15f;
    public const float ShowDuration = 1.25f;
    public const float ShrinkDuration = 0.5f;
    /// <summary>Wait after the shrink starts before the message is removed (the shrink ends 0.25 s before).</summary>
    public const float RemoveDelay = 0.75f;
    static readonly Vec3 ShrunkScale = new(0.01f, 0.01f, 0.01f);
    const double TimeEpsilon = 1e-6;

    public SceneObject? txtGameMessage;
    Node? txtGameMessageT;
    public static UIGameMessage? instance;
    readonly List<SceneObject> msgList = new();

    // One position tween per message: a newer one replaces the one still running, so they never fight.
    readonly Dictionary<SceneObject, TimedRoutine> positionTweens = new(ReferenceEqualityComparer.Instance);
    readonly Action<string> onGameMessage;

    public UIGameMessage() => onGameMessage = _DisplayMessage;

    /// <summary>The messages on screen, oldest first.</summary>
    public IReadOnlyList<SceneObject> Messages => msgList;

    protected override void OnCreate()
    {
        instance = this;
        if (txtGameMessage.IsAlive())
        {
            txtGameMessageT = txtGameMessage!.node;
            txtGameMessage.SetActive(false);
        }
    }

    protected override void OnEnable() => GameControl.onGameMessageE.Subscribe(onGameMessage);

    protected override void OnDisable() => GameControl.onGameMessageE.Unsubscribe(onGameMessage);

    public static void DisplayMessage(string msg)
    {
        if (instance.IsAlive()) instance!._DisplayMessage(msg);
        else World.Current?.log.Info(msg);
    }

    public void _DisplayMessage(string msg)
    {
        // Also in the log, so headless runs and window tests can follow what the player was told.
        Log.Info(msg);
        if (!txtGameMessage.IsAlive() || txtGameMessageT == null) return;

        Vec3 origin = txtGameMessageT.localPosition;
        int n = msgList.Count;
        for (int k = 0; k < n; k++)
            TweenPosition(msgList[k], MoveDuration, origin + new Vec3(0, Rise * (n - k), 0));

        SceneObject obj = txtGameMessageT.parent != null
            ? world.Instantiate(txtGameMessage!, txtGameMessageT.parent)
            : world.Instantiate(txtGameMessage!);
        obj.node.localPosition = origin;
        obj.node.localScale = txtGameMessageT.localScale;
        var text = obj.GetComponentInChildren<UIText>(true);
        if (text != null) text.text = msg;
        obj.SetActive(true);
        msgList.Add(obj);

        StartRoutine(DestroyMessage(obj));
    }

    public void TweenPosition(SceneObject obj, float duration, Vec3 targetPos)
    {
        if (positionTweens.TryGetValue(obj, out var running)) running.Stop();
        positionTweens[obj] = StartRoutine(_TweenPosition(obj, duration, targetPos));
    }

    public void TweenScale(SceneObject obj, float duration, Vec3 targetScale) => StartRoutine(_TweenScale(obj, duration, targetScale));

    public IEnumerator<Wait> _TweenPosition(SceneObject obj, float duration, Vec3 targetPos)
    {
        Vec3 start = obj.node.localPosition;
        float elapsed = 0;
        while (elapsed < duration)
        {
            if (!obj.IsAlive()) yield break;
            obj.node.localPosition = start + (targetPos - start) * (elapsed / duration);
            elapsed += Clock.unscaledDeltaTime;
            yield return Wait.NextFrame;
        }
        if (obj.IsAlive()) obj.node.localPosition = targetPos;
    }

    public IEnumerator<Wait> _TweenScale(SceneObject obj, float duration, Vec3 targetScale)
    {
        Vec3 start = obj.node.localScale;
        float elapsed = 0;
        while (elapsed < duration)
        {
            if (!obj.IsAlive()) yield break;
            obj.node.localScale = start + (targetScale - start) * (elapsed / duration);
            elapsed += Clock.unscaledDeltaTime;
            yield return Wait.NextFrame;
        }
        if (obj.IsAlive()) obj.node.localScale = targetScale;
    }

    public IEnumerator<Wait> DestroyMessage(SceneObject obj)
    {
        double shown = Clock.realTime;
        while (Clock.realTime - shown < ShowDuration - TimeEpsilon) yield return Wait.NextFrame;

        TweenScale(obj, ShrinkDuration, ShrunkScale);
        double shrinking = Clock.realTime;
        while (Clock.realTime - shrinking < RemoveDelay - TimeEpsilon) yield return Wait.NextFrame;

        if (msgList.Count > 0) msgList.RemoveAt(0);
        positionTweens.Remove(obj);
        world.Destroy(obj);
    }
}
