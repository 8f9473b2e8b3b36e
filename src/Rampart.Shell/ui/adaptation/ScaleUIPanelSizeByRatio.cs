/*
 * Runs once, in Awake, and replaces only the width and height of the clip region of the panel on
 * the same object. It leaves the panel alone when the full-screen switch is off.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.UI.Widgets;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Sizes a panel's clip region to the screen's shape: wider on wide screens, taller on tall ones, centre kept.</summary>
public sealed class ScaleUIPanelSizeByRatio : Behaviour
{
    public float originalUIWidth = 1280f;
    public float originalUIHeight = 720f;
    public bool fitWidth = true;
    public bool fitHeight = true;

    protected override void Awake()
    {
        if (!Adaptation.Constants.isFullScreen || GetComponent<UIPanel>() is not { } panel) return;
        var a = Adaptation.aspect;
        // With the default sizes, a 2:1 screen gives k = 1.125 and a width of 1440; a 4:3 screen
        // gives k = 0.75 and a height of 960.
        var k = a / Adaptation.Constants.OriginalRatio;
        float width, height;
        if (a >= Adaptation.Constants.MaxRatio)
        {
            width = fitWidth ? k * originalUIWidth : originalUIWidth;
            height = originalUIHeight;
        }
        else
        {
            width = originalUIWidth;
            height = fitHeight ? originalUIHeight / k : originalUIHeight;
        }
        var c = panel.baseClipRegion;
        panel.baseClipRegion = new Vector4(c.X, c.Y, width, height);
    }
}
