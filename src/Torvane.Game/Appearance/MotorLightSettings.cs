using System.Text.Json;
using System.Text.Json.Serialization;

namespace Torvane.Game.Appearance;

/// <summary>
/// What the player may customise on one lamp channel: a plain record, made anew on every read. Its JSON form (stored
/// per channel) has the fields in this order, colours as {"r","g","b","a"} and the enumerations as integers; reading
/// keeps the defaults for missing keys and ignores unknown ones.
/// </summary>
public sealed class MotorLightSettings
{
    /// <summary>Colour A, the main emission colour.</summary>
    public Color primaryColor = new(1f, 1f, 1f, 1f);
    /// <summary>Colour B, the second colour of the two-colour mode.</summary>
    public Color secondaryColor = new(0.1f, 0.4f, 1f, 1f);
    public MotorLightingPattern pattern = MotorLightingPattern.Static;
    public MotorLightColorMode colorMode = MotorLightColorMode.SingleColor;
    /// <summary>Pattern speed factor (1 = 100 %).</summary>
    public float animationSpeed = 1f;
    /// <summary>Brightness 0..1.</summary>
    public float brightness = 1f;
    public MotorLightSignalRole signalRole = MotorLightSignalRole.DecorativeOnly;
    /// <summary>Run the pattern the other way along the strip.</summary>
    public bool reverseUV;
    /// <summary>The record carries a meaningful <see cref="reverseUV"/> (records made by a channel always do).</summary>
    public bool hasReverseUVSetting;

    public MotorLightSettings Clone() => (MotorLightSettings)MemberwiseClone();

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new ColorJson() },
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>
    /// The record a stored value holds; null for "null". Malformed text, a wrong type or a number that is not finite
    /// throws <see cref="JsonException"/> with the parser's message.
    /// </summary>
    public static MotorLightSettings? FromJson(string json) => JsonSerializer.Deserialize<MotorLightSettings>(json, Options);

    /// <summary>A colour as {"r":…, "g":…, "b":…, "a":…} of finite numbers; a missing component reads as 0 (alpha as 1).</summary>
    private sealed class ColorJson : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a colour must be an object with r, g, b and a");
            var c = new Color(0f, 0f, 0f, 1f);
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("a colour must be an object with r, g, b and a");
                string? name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "r": c.R = Component(ref reader); break;
                    case "g": c.G = Component(ref reader); break;
                    case "b": c.B = Component(ref reader); break;
                    case "a": c.A = Component(ref reader); break;
                    default: reader.Skip(); break;
                }
            }
            return c;
        }

        // A number beyond float's range would read as infinity and light the lamp with NaN: refuse it like bad text.
        private static float Component(ref Utf8JsonReader reader)
        {
            float v = reader.GetSingle();
            if (!float.IsFinite(v)) throw new JsonException("a colour component must be a finite number");
            return v;
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("r", value.R);
            writer.WriteNumber("g", value.G);
            writer.WriteNumber("b", value.B);
            writer.WriteNumber("a", value.A);
            writer.WriteEndObject();
        }
    }
}
