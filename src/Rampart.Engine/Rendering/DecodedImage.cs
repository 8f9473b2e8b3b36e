using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using StbImageSharp;

namespace Rampart.Engine.Rendering;

/// <summary>
/// An image file decoded to RGBA8 in native memory, off the garbage-collected heap: a decoded atlas is several
/// megabytes, which on that heap would stay resident until a full collection, and allocating it would bring one on.
/// </summary>
internal sealed unsafe class DecodedImage : SafeHandleZeroOrMinusOneIsInvalid
{
    private DecodedImage(byte* rgba, int width, int height)
        : base(ownsHandle: true)
    {
        SetHandle((IntPtr)rgba);
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Rows top to bottom, 4 bytes per pixel; valid until disposed.</summary>
    public ReadOnlySpan<byte> rgba => new((void*)handle, width * height * 4);

    /// <summary>Decodes PNG (or JPEG, BMP, TGA) bytes; <see cref="InvalidDataException"/> naming the texture when they are not such an image.</summary>
    public static DecodedImage Decode(byte[] data, string name)
    {
        int width, height, components;
        byte* rgba;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            rgba = StbImage.stbi__load_and_postprocess_8bit(new StbImage.stbi__context(stream), &width, &height, &components, (int)ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            throw new InvalidDataException($"texture '{name}' could not be decoded: {ex.Message}", ex);
        }
        if (rgba == null) throw new InvalidDataException($"texture '{name}' could not be decoded: {StbImage.stbi__g_failure_reason}");
        // The library allocates its result with Marshal.AllocHGlobal; from here this handle frees it.
        var image = new DecodedImage(rgba, width, height);
        if ((long)width * height * 4 > Array.MaxLength)
        {
            image.Dispose();
            throw new InvalidDataException($"texture '{name}' of size {width}x{height} is too large for one pixel array");
        }
        return image;
    }

    protected override bool ReleaseHandle()
    {
        Marshal.FreeHGlobal(handle);
        return true;
    }
}
