using System.Numerics;
using Rampart.Engine.Rendering;

namespace Rampart.UI.Widgets;

/// <summary>What a panel tells its widgets for projecting their quads; <see cref="version"/> changes with any of it.</summary>
internal readonly record struct PanelDrawState(
    int version, float screenWidth, float screenHeight, float alpha, UIDrawClipping clipping, Rect clipRect, Vector2 softness);
