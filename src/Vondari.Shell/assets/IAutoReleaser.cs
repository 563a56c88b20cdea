using Vondari.Engine.Core;

namespace Vondari.Shell.Assets;

/// <summary>
/// A component that gives its object's asset references back when the object is destroyed. A copy
/// made by cloning holds no references of its own until <see cref="OnClone"/> is called on it.
/// </summary>
public abstract class IAutoReleaser : Component
{
    /// <summary>Takes the references that this (copied) releaser will give back.</summary>
    public virtual void OnClone()
    {
    }

    /// <summary>The logical paths this releaser gives a reference back on when its object is destroyed.</summary>
    public virtual IEnumerable<string> HeldPaths() => [];
}
