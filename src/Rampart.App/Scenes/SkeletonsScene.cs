using System.Numerics;
using Rampart.DevServer;
using Rampart.Engine;
using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Scenes;
using Rampart.Engine.Skeletal;
using Rampart.Engine.Timing;
using Rampart.UI.Input;
using Rampart.UI.Text;
using Rampart.UI.Widgets;
using static Rampart.App.Scenes.SceneParts;

namespace Rampart.App.Scenes;

/// <summary>
/// A hundred knights of the demo rig (from the demo content's art_knight bundle) playing idle, walk, attack and
/// die out of step, and one large knight patrolling the front with a ghost trail, attacking now and then.
/// </summary>
internal static class SkeletonsScene
{
    public const string Name = "Skeletons";
    private const string BundleName = "art_knight";
    private static readonly string[] Animations = ["idle", "walk", "attack", "die"];

    public static void Build(Scene scene)
    {
        EngineHost.RequireCurrent().drawList.clearColor = new Color(0.09f, 0.10f, 0.15f);
        var root = new SceneObject("UI Root");
        root.AddComponent<UIRoot>();
        Child(root, "UI Camera", new Vector3(0, 0, -1000)).AddComponent<UICamera>();
        Label(root, "Title", new Vector3(-610, 345, 0), "[b]Skeletons[/b]  100 knights of the demo rig, one with a ghost trail", 26, Pivot.TopLeft);

        var path = Path.Combine(AppContext.BaseDirectory, LocalServers.DemoContentFolder, "Bundles", BundleName);
        SkeletonData data;
        try
        {
            data = Bundle.Open(path, BundleName).LoadAsset<SkeletonData>("knight")
                ?? throw new InvalidDataException($"bundle '{path}' holds no skeleton 'knight'");
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            ConsoleLog.Error($"the demo rig could not be loaded: {ex.Message}");
            Label(root, "Fault", Vector3.Zero, $"[ff7755]The demo rig could not be loaded: {ex.Message}[-]", 18);
            return;
        }

        for (var i = 0; i < 100; i++)
        {
            var (column, row) = (i % 20, i / 20);
            var knight = Knight(data, $"Knight {i}", new Vector3(-598 + column * 63, 240 - row * 98, 0), 0.6f, Animations[(column + row) % 4]);
            knight.state!.Update(i * 0.037f); // out of step
        }

        var hero = Knight(data, "Hero", new Vector3(0, -300, 0), 1.35f, "walk");
        hero.drawOrder = 1;
        var ghost = hero.sceneObject.AddComponent<SkeletonGhost>();
        ghost.maximumGhosts = 7;
        ghost.spawnInterval = 0.07f;
        ghost.fadeTime = 0.5f;
        var events = Label(root, "Events", new Vector3(610, -340, 0), "", 18, Pivot.BottomRight);
        hero.sceneObject.AddComponent<Patrol>().events = events;
    }

    private static SkeletonAnimation Knight(SkeletonData data, string name, Vector3 position, float scale, string animation)
    {
        var o = new SceneObject(name);
        o.transform.localPosition = position;
        o.transform.localScale = new Vector3(scale, scale, 1);
        var knight = o.AddComponent<SkeletonAnimation>();
        knight.skeletonData = data;
        knight.animationName = animation;
        return knight;
    }

    /// <summary>Walks the hero from edge to edge, turning at each; every few seconds an attack, then walking on.</summary>
    private sealed class Patrol : Behaviour
    {
        private const float Speed = 150;
        private const float Edge = 520;
        private float _direction = 1;
        private float _untilAttack = 1.2f;
        private SkeletonAnimation? _knight;
        public UILabel? events;

        protected override void Start()
        {
            _knight = GetComponent<SkeletonAnimation>()!;
            _knight.state!.Event += (_, e) =>
            {
                if (events is not null) events.text = $"[888899]last event:[-] {e.name} at {Time.time:0.00} s";
            };
        }

        protected override void Update()
        {
            if (_knight?.state is not { } state) return;
            var attacking = state.GetCurrent(0)?.animation.name == "attack";
            if (!attacking)
            {
                var p = transform.localPosition;
                p.X += _direction * Speed * Time.deltaTime;
                if (MathF.Abs(p.X) > Edge)
                {
                    _direction = -_direction;
                    p.X = MathF.CopySign(Edge, p.X);
                }
                transform.localPosition = p;
                var s = transform.localScale;
                transform.localScale = s with { X = MathF.Abs(s.X) * _direction };
            }
            _untilAttack -= Time.deltaTime;
            if (_untilAttack > 0 || attacking) return;
            _untilAttack = 2.5f;
            state.SetAnimation(0, "attack", loop: false);
            state.AddAnimation(0, "walk", loop: true);
        }
    }
}
