using System.Numerics;
using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>Pictures drawn in code: licence plates, the store's variant cards and the teaser of a model not yet on sale.</summary>
public static class Icons
{
    private static readonly Dictionary<string, Texture2D> Plates = new();

    /// <summary>
    /// A motorcycle plate in the regional style: white with a blue band on top and the registration in
    /// two rows of dark block letters (texture 128 × 108, the plate's 200 × 170 mm proportions).
    /// </summary>
    public static Texture2D LicencePlate(string registration)
    {
        lock (Plates)
        {
            if (Plates.TryGetValue(registration, out Texture2D? cached))
            {
                return cached;
            }
            var c = new Canvas(128, 108);
            c.FillRoundedRect(0, 0, 128, 108, 8, Color.FromHex("#1B1B1F"));
            c.FillRoundedRect(3, 3, 122, 102, 6, Color.FromHex("#F7F7F4"));
            c.FillRoundedRect(3, 3, 122, 22, 6, Color.FromHex("#1F4FB5"));
            c.FillRect(3, 18, 122, 7, Color.FromHex("#1F4FB5"));
            c.Text("BRASIL", 64 - Canvas.TextWidth("BRASIL", 2) / 2f, 7, 2, Color.White);
            string text = new(registration.ToUpperInvariant().Where(PixelFont.Has).ToArray());
            if (text.Length == 0)
            {
                text = "EMP0000";
            }
            string top = text[..Math.Min(3, text.Length)], bottom = text.Length > 3 ? text[3..] : "";
            Color ink = Color.FromHex("#1B1B1F");
            c.Text(top, 64 - Canvas.TextWidth(top, 5) / 2f, 32, 5, ink);
            c.Text(bottom, 64 - Canvas.TextWidth(bottom, 4.2f) / 2f, 73, 4.2f, ink);
            Texture2D t = c.ToTexture("Plate " + registration);
            t.Wrap = TextureWrap.Clamp;
            Plates[registration] = t;
            return t;
        }
    }

    private static readonly Dictionary<(string, Color, Color), Texture2D> Signs = new();

    /// <summary>A small sign with centred block text (taxi roof signs, shop boards): 128 × 40, rounded.</summary>
    public static Texture2D Sign(string text, Color background, Color ink)
    {
        lock (Signs)
        {
            if (Signs.TryGetValue((text, background, ink), out Texture2D? t))
            {
                return t;
            }
            var c = new Canvas(128, 40);
            c.FillRoundedRect(0, 0, 128, 40, 8, ink);
            c.FillRoundedRect(3, 3, 122, 34, 6, background);
            float scale = MathF.Min(4f, 112f / MathF.Max(1f, Canvas.TextWidth(text, 1f)));
            c.Text(text, 64 - Canvas.TextWidth(text, scale) / 2f, 20 - PixelFont.Height * scale / 2f, scale, ink);
            t = c.ToTexture("Sign " + text);
            t.Wrap = TextureWrap.Clamp;
            Signs[(text, background, ink)] = t;
            return t;
        }
    }

    /// <summary>The background of a store card: a soft glow in the paint's colour on a darker field, rounded corners.</summary>
    private static void CardBackground(Canvas c, Color tint)
    {
        Color dark = Color.Lerp(tint, Color.FromHex("#141824"), 0.78f);
        Color glow = Color.Lerp(tint, Color.White, 0.35f);
        var field = new Canvas(c.Width, c.Height);
        field.VerticalGradient(Color.Lerp(dark, glow, 0.15f), dark);
        field.FillShape(p => Vector2.Distance(p, new Vector2(c.Width * 0.5f, c.Height * 0.52f)) - c.Width * 0.36f,
            glow.WithAlpha(0.35f));
        field.FillShape(p => Vector2.Distance(p, new Vector2(c.Width * 0.5f, c.Height * 0.52f)) - c.Width * 0.27f,
            glow.WithAlpha(0.3f));
        // Stage shadow under the bike.
        field.FillShape(p =>
        {
            Vector2 d = (p - new Vector2(c.Width * 0.5f, c.Height * 0.8f)) / new Vector2(c.Width * 0.38f, c.Height * 0.05f);
            return (d.Length() - 1f) * c.Height * 0.05f;
        }, new Color(0, 0, 0, 0.35f));
        c.FillRoundedRect(0, 0, c.Width, c.Height, c.Width * 0.07f, Color.White);
        // Keep the card's rounded shape: copy the field inside it.
        for (int i = 0; i < c.Pixels.Length; i++)
        {
            Vector4 mask = c.Pixels[i];
            Vector4 f = field.Pixels[i];
            c.Pixels[i] = new Vector4(f.X, f.Y, f.Z, mask.W);
        }
    }

    /// <summary>
    /// The card picture of a paint variant: the bike rendered in its colours over a glow of its main
    /// colour, with a dark outline (256 × 256 unless told otherwise).
    /// </summary>
    public static Sprite Card(BikePaint paint, int size = 256)
    {
        lock (Cards)
        {
            if (Cards.TryGetValue((paint, size), out Sprite? cached))
            {
                return cached;
            }
        }
        // Drawing a card renders the bike in software: a data folder keeps the pictures for the next start.
        PictureCache? cache = PictureCache.Current;
        string cacheName = CardCacheName(paint, size);
        Texture2D? t = cache?.TryLoad(cacheName, size, size);
        if (t != null)
        {
            t.Name = "Card " + paint.Name;
        }
        else
        {
            BikeBuild bike = BikeModels.Build(paint, withFood: true);
            bike.Root.SetActive(false);
            Canvas shot = ModelSnapshot.Render(bike.Root, ModelSnapshot.View.ThreeQuarter, size, size);
            ModelSnapshot.Outline(shot, size / 110f, Color.FromHex("#101218"));
            var card = new Canvas(size, size);
            CardBackground(card, paint.Primary);
            card.Draw(shot, 0, 0, size, size);
            SceneObject.Destroy(bike.Root);
            t = card.ToTexture("Card " + paint.Name);
            cache?.Save(cacheName, t);
        }
        t.Wrap = TextureWrap.Clamp;
        var sprite = new Sprite(t, "Card " + paint.Name);
        lock (Cards)
        {
            Cards[(paint, size)] = sprite;
        }
        return sprite;
    }

    private static readonly Dictionary<(BikePaint, int), Sprite> Cards = new();

    /// <summary>The card's name in the picture cache: the paint's id and size, and a digest of all its fields.</summary>
    internal static string CardCacheName(BikePaint paint, int size)
    {
        byte[] digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(paint.ToString()));
        return $"card_{paint.Id}_{size}_{Convert.ToHexString(digest, 0, 8)}";
    }

    /// <summary>
    /// The teaser of a model without variants: its dark silhouette on a grey card under a big question mark.
    /// </summary>
    public static Sprite Teaser(BikeModelKind model, int size = 256)
    {
        BikeBuild bike = BikeModels.Build(model, Paints.ChopperPreview, withFood: false);
        bike.Root.SetActive(false);
        bike.DeliveryBag.SceneObject.SetActive(false);
        Canvas shot = ModelSnapshot.Render(bike.Root, ModelSnapshot.View.Side, size, size, Color.FromHex("#1A1D26"));
        SceneObject.Destroy(bike.Root);
        var card = new Canvas(size, size);
        CardBackground(card, Color.FromHex("#7A8294"));
        card.Draw(shot, 0, size * 0.06f, size, size);
        DrawQuestionMark(card, new Vector2(size * 0.5f, size * 0.4f), size * 0.42f);
        Texture2D t = card.ToTexture("Teaser " + model);
        t.Wrap = TextureWrap.Clamp;
        return new Sprite(t, "Teaser " + model);
    }

    /// <summary>A bold question mark with a dark rim, <paramref name="height"/> tall, centred on <paramref name="center"/>.</summary>
    public static void DrawQuestionMark(Canvas c, Vector2 center, float height)
    {
        float r = height * 0.24f, stroke = height * 0.15f;
        Vector2 hook = center + new Vector2(0, -height * 0.22f);
        Vector2 stemTop = hook + new Vector2(0, r);
        Vector2 stemBottom = center + new Vector2(0, height * 0.16f);
        Vector2 dot = center + new Vector2(0, height * 0.38f);
        foreach ((float grow, Color col) in new[] { (height * 0.05f, Color.FromHex("#101218")), (0f, Color.FromHex("#FFD23F")) })
        {
            c.Arc(hook, r, 180f, 450f, stroke + grow, col);
            c.Line(stemTop, stemBottom, stroke + grow, col);
            c.FillCircle(dot, stroke * 0.62f + grow * 0.5f, col);
        }
    }
}
