namespace Vm.Engine;

/// <summary>Horizontal placement of text inside its rectangle; lines are always centred vertically.</summary>
public enum UITextAlign
{
    Left,
    Center,
    Right,
}
