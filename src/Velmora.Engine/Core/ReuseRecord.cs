namespace Vm.Engine;

/// <summary>
/// What a copy made to be reused keeps for its next life. Held apart from the scene object, which hot paths read
/// every frame and which should stay small.
/// </summary>
internal sealed class ReuseRecord(Dictionary<object, object> owned)
{
    /// <summary>
    /// The template's records, lists, arrays and materials mapped to this copy's own, so bringing it back refills
    /// them instead of allocating new ones.
    /// </summary>
    public readonly Dictionary<object, object> owned = owned;

    /// <summary>The template the copy's shape last matched, and the two trees' edit counts then.</summary>
    public SceneObject? shapeMatched;
    public int shapeMatchedEdits, shapeMatchedTemplateEdits;

    /// <summary>The world's count of start passes when the copy was last destroyed.</summary>
    public long startPassesAtDestruction;
}
