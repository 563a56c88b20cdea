using Vondari.Engine.Core;
using Vondari.Engine.UI;

namespace Vondari.Shell.UI;

/// <summary>
/// Fades the graphics of an object and its children in or out over a number of seconds of game
/// time. A fade in activates the object first; a fade out deactivates it at the end. Starting a
/// fade while one runs replaces it.
/// </summary>
public sealed class UIFadeInOut : Behaviour
{
    public const int None = 0;
    public const int In = 1;
    public const int Out = 2;

    public List<Graphic>? graphicsList;
    public float fadeTime;
    public float fadeTimeTemp;
    public int fadeType;

    public void FadeIn(float time)
    {
        CollectGraphics();
        fadeTime = time;
        fadeTimeTemp = 0;
        fadeType = In;
        SetAlphaValue(0);
        GameObject.SetActive(true);
    }

    public void FadeOut(float time)
    {
        CollectGraphics();
        fadeTimeTemp = 0;
        fadeType = Out;
        fadeTime = time;
        SetAlphaValue(1);
    }

    public void SetAlphaValue(float alpha)
    {
        if (graphicsList is null) return;
        foreach (var g in graphicsList)
            if (!g.IsDestroyed) g.Color = g.Color.WithAlpha(alpha);
    }

    protected override void Update()
    {
        if (fadeType == None || fadeTime <= 0) return;
        var r = (fadeTime - fadeTimeTemp) / fadeTime;
        SetAlphaValue(fadeType == In ? 1 - r : r);
        fadeTimeTemp += World.Time.DeltaTime;
        if (fadeTimeTemp < fadeTime) return;

        var ended = fadeType;
        fadeTime = 0;
        fadeTimeTemp = 0;
        fadeType = None;
        if (ended == In) SetAlphaValue(1);
        else GameObject.SetActive(false);
    }

    protected override void OnCloned(Component original) => graphicsList = null;

    private void CollectGraphics()
    {
        if (graphicsList != null) return;
        graphicsList = new List<Graphic>();
        Collect(Transform, graphicsList);
    }

    private static void Collect(Transform t, List<Graphic> into)
    {
        into.AddRange(t.GameObject.GetComponents<Graphic>());
        foreach (var child in t.Children) Collect(child, into);
    }
}
