namespace Vm.Engine;

/// <summary>
/// The component that samples an <see cref="AnimationPose"/>. It keeps the frame the pose holds back: while the same
/// lone clip goes on playing at full weight in the same life, the component only moves the kept time on, and the pose
/// reads it when a node it drives is looked at.
/// </summary>
internal interface IPoseOwner
{
    ref HeldFrame Held { get; }

    /// <summary>Which life of the component this is: a pooled copy brought back is a new one, with new rest poses.</summary>
    int Life { get; }

    /// <summary>
    /// The pose is about to write the held frame: an owner that stopped updating while it held frames back brings
    /// the held time up to now first, and updates again (the next frame is sampled afresh).
    /// </summary>
    void BeforeHeldWrite();

    /// <summary>
    /// A node of the pose is looked at: true when the owner is out of the update loop, with the held time brought up
    /// to <paramref name="frame"/>, the frame its updates would have reached. The pose then writes that frame and
    /// goes on holding, and the owner sleeps on.
    /// </summary>
    bool CatchUpAsleep(out long frame);
}

/// <summary>A pose's held-back frame: the lone clip (null when none is held), its clip time, and the owner's life then.</summary>
internal struct HeldFrame
{
    public AnimationClip? clip;
    public float time;
    public int life;

    /// <summary>
    /// True when this frame's only sample is <paramref name="sample"/> at full weight, in the life held back: the pose
    /// would hold it back in place of the one it holds, so only the time need change.
    /// </summary>
    public readonly bool Continues(AnimationClip? sample, float weight, int ownerLife) =>
        clip is not null && ReferenceEquals(clip, sample) && weight >= 1f && life == ownerLife;
}
