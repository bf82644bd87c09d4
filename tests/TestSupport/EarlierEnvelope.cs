using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ferry.Content;

namespace Ferry.TestSupport;

/// <summary>
/// Envelopes as the tool wrote them before the standard form: "FERRYSIG1" over the payload type and
/// payload, "keyId", 64-byte r||s signatures. Written here on their own, not through the envelope
/// code, so that a test of the reading does not lean on the code it tests.
/// </summary>
internal static class EarlierEnvelope
{
    public static byte[] Sign(string payloadType, byte[] payload, params SigningKey[] keys)
    {
        var type = Encoding.UTF8.GetBytes(payloadType);
        byte[] signed = [
            .. Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"FERRYSIG1 {type.Length} ")),
            .. type,
            .. Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $" {payload.Length} ")),
            .. payload,
        ];
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("payloadType", payloadType);
            writer.WriteString("payload", Convert.ToBase64String(payload));
            writer.WriteStartArray("signatures");
            foreach (var key in keys)
            {
                writer.WriteStartObject();
                writer.WriteString("keyId", key.KeyId);
                writer.WriteString("sig", Convert.ToBase64String(key.Key.SignData(signed, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)));
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
