namespace Engine;

/// <summary>
/// Reads the stored device id, or makes and stores a new one when there is none. A write killed before its
/// rename leaves a temporary file beside the id; the next read removes it.
/// </summary>
static class DeviceIdFile
{
    public static string ReadOrCreate(string path)
    {
        DurableFile.DeleteLeftovers(path);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(stored, "N", out _))
                    return stored;
                Log.Error("Device id file {0} is unreadable; making a new id", path);
            }
        }
        catch (IOException ex)
        {
            Log.Error("Device id file {0} is unreadable ({1}); making a new id", path, ex.Message);
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            DurableFile.WriteAllText(path, id);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The id still serves this run; the next run makes another one.
            Log.Error("Could not store the device id in {0}: {1}", path, ex.Message);
        }
        return id;
    }
}
