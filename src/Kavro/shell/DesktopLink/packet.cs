using System.Text;

// The link's own name for its packet, all lower case.
#pragma warning disable CS8981

namespace Kavro.Shell;

/// <summary>
/// One packet of the desktop link. On the wire: the command code (one byte), the payload's length
/// (two bytes, high byte first) and the payload, a text in the platform's default encoding (UTF-8).
/// </summary>
public sealed class packet
{
    /// <summary>The encoding of payload texts.</summary>
    public static readonly Encoding PayloadEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    public byte _cmd_code;
    public ushort _data_len;
    public byte[] _data = [];

    /// <summary>The payload read as text.</summary>
    public string Text => PayloadEncoding.GetString(_data, 0, Math.Min(_data_len, _data.Length));

    /// <summary>The packet's wire bytes; a length beyond the payload held is an error.</summary>
    public byte[] create_output_buff()
    {
        if (_data_len > _data.Length)
        {
            throw new InvalidOperationException("The packet announces " + _data_len + " bytes but holds " + _data.Length);
        }

        var buff = new byte[3 + _data_len];
        buff[0] = _cmd_code;
        buff[1] = (byte)(_data_len / 256);
        buff[2] = (byte)(_data_len % 256);
        Array.Copy(_data, 0, buff, 3, _data_len);
        return buff;
    }

    /// <summary>The wire bytes of a packet carrying <paramref name="text"/>; a text of more than 65535 bytes cannot be framed.</summary>
    public static byte[] create_output_from_string(KAVRO_CMD_CODE cmd, string text)
    {
        var data = PayloadEncoding.GetBytes(text);
        if (data.Length > ushort.MaxValue)
        {
            throw new ArgumentException("A packet holds at most " + ushort.MaxValue + " bytes of text, not " + data.Length, nameof(text));
        }

        return new packet { _cmd_code = (byte)cmd, _data_len = (ushort)data.Length, _data = data }.create_output_buff();
    }
}
