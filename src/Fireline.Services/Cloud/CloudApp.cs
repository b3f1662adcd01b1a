/*
 * Reports whether the cloud services can be used, running on a pool thread so that disk access
 * does not block the caller. The address is tested first, so without one the data folder is left
 * untouched.
 */
namespace Fireline.Services;

public enum DependencyStatus { Available, ServicesAddressMissing, DataFolderUnavailable }

/// <summary>The cloud SDK's start-up check: is there a server to talk to and a folder to keep the queue in.</summary>
public sealed class CloudApp
{
    private readonly ServiceSettings _settings;

    internal CloudApp(ServiceSettings settings) => _settings = settings;

    public Task<DependencyStatus> CheckDependenciesAsync() => Task.Run(() =>
    {
        if (_settings.ServicesUrl == null) return DependencyStatus.ServicesAddressMissing;
        try
        {
            Directory.CreateDirectory(_settings.DataFolder);
            string probe = Path.Combine(_settings.DataFolder, ".write-check");
            // CreateDirectory succeeds on an existing folder even if it is read-only, so only a
            // real write proves access.
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogWarning($"Services: the data folder {_settings.DataFolder} cannot be written: {e.Message}");
            return DependencyStatus.DataFolderUnavailable;
        }
    });
}
