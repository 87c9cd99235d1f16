using FlashCap;
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia.Desktop.Camera;

/// <summary>
/// The computer's cameras through FlashCap (V4L2 on Linux, DirectShow on Windows). Having no camera,
/// or a capture stack that fails to answer, is a normal state: the list is then empty.
/// </summary>
public sealed class FlashCapCamera : ICamera
{
    private readonly ILogger logger;

    public FlashCapCamera(ILogger logger)
    {
        this.logger = logger;
    }

    public IReadOnlyList<string> DeviceNames => Descriptors().Select(d => d.Name).ToList();

    public ICameraFeed CreateFeed() => new FlashCapCameraFeed(this, logger);

    internal IReadOnlyList<CaptureDeviceDescriptor> Descriptors()
    {
        try
        {
            return new CaptureDevices().EnumerateDescriptors()
                .Where(d => d.Characteristics.Any(c => c.PixelFormat != PixelFormats.Unknown))
                .ToList();
        }
        catch (Exception e)
        {
            // FlashCap reaches native capture stacks that fail in many ways (missing libraries,
            // devices vanishing, permissions); every one of them means "no camera" here.
            logger.LogInformation("No camera available: {Error}", e.Message);
            return [];
        }
    }
}
