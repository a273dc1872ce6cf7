using System.Globalization;
using Vm.Engine;
using Vm.Game.Core;

namespace Vm.Game.UI;

/// <summary>The level-select menu of a menu scene: one start button per level, in a column, on a frame sized to fit.</summary>
public class DemoMenu : Component, ILevelCheck
{
    /// <summary>Buttons stand this far apart, going down; the frame is this wide and has this much room besides the rows.</summary>
    public const float RowSpacing = 40f;
    public const float FrameWidth = 200f;
    public const float FramePadding = 30f;

    public UIRect? frame;
    public List<string> displayedName = new();
    public List<string> levelName = new();
    public List<NexoButton> buttonList = new() { new NexoButton() };

    public void CheckLevel(List<string> errors)
    {
        if (displayedName.Count != levelName.Count)
            errors.Add(LevelValidator.Message(this, nameof(displayedName),
                $"has {displayedName.Count} entries but levelName has {levelName.Count}; one caption per level is needed"));
        if (buttonList.Count < 1 || !buttonList[0].rootObj.IsAlive())
            errors.Add(LevelValidator.Message(this, nameof(buttonList), "needs the template button as its first entry"));
    }

    protected override void OnStart()
    {
        // A menu scene has no level controller to refuse it, so the menu checks itself and builds nothing when wrong.
        var errors = new List<string>();
        CheckLevel(errors);
        if (errors.Count > 0)
        {
            foreach (var e in errors) Log.Warning(e);
            if (buttonList.Count > 0 && buttonList[0].rootObj.IsAlive()) buttonList[0].rootObj!.SetActive(false);
            return;
        }

        int n = levelName.Count;
        for (int i = 0; i < n; i++)
        {
            if (i == 0) buttonList[0].Init();
            else buttonList.Add(buttonList[0].Clone("ButtonStart" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vec3(0, -RowSpacing * i, 0)));
            var label = buttonList[i].label;
            if (label != null) label.text = displayedName[i];
        }
        if (n == 0 && buttonList[0].rootObj.IsAlive()) buttonList[0].rootObj!.SetActive(false);
        if (frame != null) frame.size = new Vec2(FrameWidth, RowSpacing * n + FramePadding);
    }

    /// <summary>The menu's quit button: the program ends cleanly after this frame.</summary>
    public void OnQuitButton() => world.RequestQuit();

    public void OnStartButton(SceneObject butObj)
    {
        for (int i = 0; i < buttonList.Count && i < levelName.Count; i++)
            if (buttonList[i].rootObj == butObj) world.LoadScene(levelName[i]);
    }
}
