using Rampart.Engine.Objects;
using Rampart.Engine.Text;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.Shell.Tests.ui.chat;

internal static class ChatSampler
{
    public const int LineHeight = 24;

    /// <summary>The sampler of a chat label: the first child of its object, an 18-pixel line of 200 by 24, top-left pivot.</summary>
    public static UILabel Add(SceneObject chatLabel)
    {
        var samplerObject = new SceneObject("sampler");
        samplerObject.transform.SetParent(chatLabel.transform, worldPositionStays: false);
        var sampler = samplerObject.AddComponent<UILabel>();
        sampler.font = Fonts.Load("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        sampler.fontSize = 18;
        sampler.pivot = Pivot.TopLeft;
        sampler.overflowMethod = Overflow.ClampContent;
        sampler.SetDimensions(200, LineHeight);
        return sampler;
    }
}
