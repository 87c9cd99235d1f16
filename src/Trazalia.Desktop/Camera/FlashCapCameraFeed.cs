/*
 * Play and Stop only flip a flag and queue a step, so they return at once; the steps then open,
 * start, stop and close the device one after another. Meanwhile the capture callback decodes
 * frames into a shared buffer, from which the reader of the picture takes the newest. Failures of
 * the device are logged and leave the feed stopped instead of reaching the caller.
 */
using FlashCap;
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia.Desktop.Camera;

/// <summary>
/// A live feed of one camera. Opening, starting and stopping the device run in order on a
/// background task so the main thread never waits; frames are decoded on the capture thread and
/// reach <see cref="Frame"/> through a <see cref="CameraFrameBuffer"/>.
/// </summary>
public sealed class FlashCapCameraFeed : ICameraFeed
{
    private const int PreferredMaxPixels = 1280 * 720;

    private readonly FlashCapCamera camera;
    private readonly ILogger logger;
    private readonly CameraFrameBuffer frames = new();
    private readonly object lifecycleGate = new();
    private Task lifecycle = Task.CompletedTask;
    /// <summary>
    /// Touched only by the queued steps, which never overlap, so it needs no lock.
    /// </summary>
    private CaptureDevice? device;
    private volatile bool playing;

    internal FlashCapCameraFeed(FlashCapCamera camera, ILogger logger)
    {
        this.camera = camera;
        this.logger = logger;
    }

    public string DeviceName { get; set; } = "";

    public bool IsPlaying => playing;

    /// <summary>
    /// Reading this copies the newest frame into the picture, so it belongs on the main thread.
    /// Nothing clears the buffer on Stop, so the last picture stays.
    /// </summary>
    public Picture? Frame => frames.Current;

    public void Play()
    {
        if (playing)
            return;
        playing = true;
        // Taken now, so a later change of DeviceName does not affect the step already queued.
        var name = DeviceName;
        Then(() => OpenAndStart(name));
    }

    public void Stop()
    {
        if (!playing)
            return;
        playing = false;
        Then(StopAndClose);
    }

    private void Then(Func<Task> step)
    {
        // Unwrap makes the chain wait for the step's whole asynchronous work; without it the next
        // step could start at the first await, and a stop could overtake an opening. The lock
        // keeps two callers from chaining onto the same task.
        lock (lifecycleGate)
            lifecycle = lifecycle.ContinueWith(_ => step(), TaskScheduler.Default).Unwrap();
    }

    private async Task OpenAndStart(string name)
    {
        try
        {
            var descriptor = camera.Descriptors().FirstOrDefault(d => d.Name == name);
            if (descriptor is null)
            {
                logger.LogWarning("Camera {Name} is not connected", name);
                // Play returns early while the flag is set, so clearing it lets a later Play try
                // again.
                playing = false;
                return;
            }
            device = await descriptor.OpenAsync(BestCharacteristics(descriptor), OnFrame).ConfigureAwait(false);
            await device.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Any failure of the native capture stack leaves the feed stopped, as with no camera.
            logger.LogWarning("Camera {Name} could not be started: {Error}", name, e.Message);
            playing = false;
            // The device may be open already when starting it fails; if opening itself failed, the
            // field is null and this does nothing.
            await CloseDevice().ConfigureAwait(false);
        }
    }

    private async Task StopAndClose()
    {
        try
        {
            if (device is not null)
                await device.StopAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            logger.LogWarning("Camera could not be stopped cleanly: {Error}", e.Message);
        }
        // Runs even when stopping failed, so the device is released either way.
        await CloseDevice().ConfigureAwait(false);
    }

    private async Task CloseDevice()
    {
        var closing = device;
        // Cleared before disposal, so a failing disposal leaves no closed device behind for the
        // next step.
        device = null;
        if (closing is null)
            return;
        try
        {
            await closing.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            logger.LogWarning("Camera could not be closed cleanly: {Error}", e.Message);
        }
    }

    private void OnFrame(PixelBufferScope scope)
    {
        try
        {
            frames.PublishEncoded(scope.Buffer.ReferImage());
        }
        finally
        {
            // The image refers to the scope's own buffer, so the release must follow the decoding,
            // and it happens even if decoding throws.
            scope.ReleaseNow();
        }
    }

    /// <summary>The largest format up to 720p (the fastest among equals); else the smallest offered.</summary>
    private static VideoCharacteristics BestCharacteristics(CaptureDeviceDescriptor descriptor)
    {
        var usable = descriptor.Characteristics.Where(c => c.PixelFormat != PixelFormats.Unknown).ToList();
        // Of 640×480, 1280×720 at 10 and at 30 frames per second, and 1920×1080, the third wins:
        // 921,600 pixels just fit, 2,073,600 do not. First finds an entry because the camera lists
        // only devices with a known pixel format.
        return usable.Where(c => c.Width * c.Height <= PreferredMaxPixels)
                   .OrderByDescending(c => c.Width * c.Height)
                   .ThenByDescending(c => (double)c.FramesPerSecond)
                   .FirstOrDefault()
               ?? usable.OrderBy(c => c.Width * c.Height).First();
    }
}
