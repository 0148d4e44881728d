namespace Standoff.Platform;

/// <summary>
/// What a device keeps on a picture or a sound it loaded (a texture, decoded samples), so that it finds them
/// again without a lookup. Only the device that made it reads it.
/// </summary>
public interface IDeviceData { }
