using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using WordStory.Sound;

namespace WordStory.Game.Panels;

/// <summary>
/// Energy gains (a video, the sign-in, a refill) fly as an energy icon with "+N" from where they
/// were earned into the energy counter, drawn over every panel; on landing a sound plays and the
/// counter pops.
/// </summary>
public sealed class EnergyFly : Renderer, IUIDumpSource
{
    public const string ObjectName = "EnergyFly";
    public const float FlightSeconds = 0.9f;
    public const string SoundFile = "Audio/coin";
    private const float IconSize = 64f;

    private sealed class Flight
    {
        public Vector2 From, To;
        public int Amount;
        public float T;
    }

    private readonly List<Flight> m_flights = new();
    private Sprite? m_icon;
    private Font? m_font;

    /// <summary>Called with the amount of a flight that lands (the counter pops and counts it in).</summary>
    public Action<int>? Landed;

    /// <summary>Flights under way (tests and the UI dump read them).</summary>
    public int InFlight => m_flights.Count;

    /// <summary>Energy still on its way to the counter: gained, not yet shown.</summary>
    public int Pending
    {
        get
        {
            int sum = 0;
            foreach (var f in m_flights) sum += f.Amount;
            return sum;
        }
    }

    /// <summary>The flier of the running world, made once.</summary>
    public static EnergyFly Ensure()
    {
        if (SceneObject.FindFirst<EnergyFly>() is { IsDestroyed: false } existing) return existing;
        var go = new SceneObject(ObjectName) { Hidden = true };
        go.MarkPersistent();
        var fly = go.AddComponent<EnergyFly>();
        fly.SortingLayerName = UILayers.SortingLayerOf(UILayer.Toast);
        return fly;
    }

    /// <summary>Sends <paramref name="amount"/> energy flying between two screen points (logical pixels, origin bottom-left).</summary>
    public void Launch(int amount, Vector2 from, Vector2 to, Font? font)
    {
        if (amount <= 0) return;
        m_icon ??= Resources.Load<Sprite>("UI/energy");
        m_font ??= font;
        m_flights.Add(new Flight { From = from, To = to, Amount = amount });
    }

    protected override void Update()
    {
        for (int i = m_flights.Count - 1; i >= 0; i--)
        {
            var f = m_flights[i];
            f.T += Time.UnscaledDeltaTime / FlightSeconds;
            if (f.T < 1f) continue;
            m_flights.RemoveAt(i);
            KVAudioManager.SP?.PlaySound(SoundFile, false);
            Landed?.Invoke(f.Amount);
        }
    }

    // along an arc that rises first, easing out of its start and into the counter
    private static Vector2 At(Flight f)
    {
        float t = f.T * f.T * (3f - 2f * f.T);
        var mid = (f.From + f.To) * 0.5f + new Vector2(0, 120f);
        return (1 - t) * (1 - t) * f.From + 2 * (1 - t) * t * mid + t * t * f.To;
    }

    public override void Draw(DrawContext ctx)
    {
        foreach (var f in m_flights)
        {
            var p = At(f);
            float grow = f.T < 0.15f ? f.T / 0.15f : 1f - 0.35f * MathF.Max(0, f.T - 0.7f) / 0.3f;
            float s = IconSize * grow;
            if (m_icon != null)
            {
                var r = new Rect(p.X - s / 2, p.Y - s / 2, s, s);
                ctx.List.Rect(r, Color.White, m_icon.Texture, m_icon.Rect);
            }
            string label = "+" + f.Amount.ToString(CultureInfo.InvariantCulture);
            float size = 34f * grow;
            var at = new Vector2(p.X + s * 0.45f, p.Y + size * 0.55f);
            ctx.List.Text(m_font, label, size, at + new Vector2(2, -2), new Color(0.23f, 0.14f, 0.07f, 1f));
            ctx.List.Text(m_font, label, size, at, new Color(1f, 0.93f, 0.55f, 1f));
        }
    }

    /// <summary>Each flight in the dump: it takes no input and is gone within a second.</summary>
    public void DumpElements(List<UIDumpElement> into)
    {
        foreach (var f in m_flights)
        {
            var p = At(f);
            into.Add(new UIDumpElement
            {
                Name = ObjectName, Path = ObjectName, Kind = "effect", Layer = UILayers.NameOf(UILayer.Toast), Panel = ObjectName,
                Rect = new Rect(p.X - IconSize / 2, p.Y - IconSize / 2, IconSize, IconSize), Fill = new Color(0, 0, 0, 0),
            });
        }
    }
}
