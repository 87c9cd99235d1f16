namespace Trazalia.Platform;

/// <summary>Encodes and decodes pictures. Decoding untrusted bytes never throws: a bad picture is null.</summary>
public interface IImageCodec
{
    byte[] EncodePng(Picture picture);

    /// <summary>JPEG at a quality from 0 to 100.</summary>
    byte[] EncodeJpeg(Picture picture, int quality);

    Picture? Decode(byte[] data);
}
