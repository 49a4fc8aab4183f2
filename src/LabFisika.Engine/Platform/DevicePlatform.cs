namespace LabFisika.Engine.Platform;

/// <summary>The kind of device the application runs on; scenes hide what makes no sense on one.</summary>
public enum DevicePlatform
{
    Desktop,
    Android,
    Web,
}
