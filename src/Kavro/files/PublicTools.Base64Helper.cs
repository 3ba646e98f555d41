using System.Text;

namespace Kavro.Files;

public sealed partial class PublicTools
{
    /// <summary>
    /// The text form of a lesson key file: the UTF-8 bytes of the password, each combined with
    /// <see cref="KavroSettings.LessonKeyFileXorKey"/> by exclusive or, then Base64. It keeps the
    /// password from being read at a glance; it is no protection.
    /// </summary>
    public static class Base64Helper
    {
        private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        public static string Encode(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            Combine(bytes);
            return Convert.ToBase64String(bytes);
        }

        /// <summary>
        /// The text <see cref="Encode"/> was given; a text that is not Base64, or whose bytes do not
        /// decode as UTF-8 with the key, comes back as it is.
        /// </summary>
        public static string Decode(string text)
        {
            var bytes = new byte[(text.Length * 3 / 4) + 3];
            if (!Convert.TryFromBase64String(text, bytes, out var length))
            {
                return text;
            }

            var decoded = bytes.AsSpan(0, length);
            Combine(decoded);
            try
            {
                return s_strictUtf8.GetString(decoded);
            }
            catch (DecoderFallbackException)
            {
                return text;
            }
        }

        private static void Combine(Span<byte> bytes)
        {
            var key = KavroSettings.LessonKeyFileXorKey;
            for (var i = 0; i < bytes.Length; i++)
            {
                bytes[i] ^= key;
            }
        }
    }
}
