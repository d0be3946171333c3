using Dozzle.Engine.Input;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Storage;

namespace Dozzle.Desktop;

/// <summary>
/// The player's keys, kept in controls.json in the config folder beside window.json: only the bindings that
/// differ from the defaults. A damaged file, or one that names unknown keys, is reported and the rest applies.
/// </summary>
public static class ControlsFile
{
    public const string FileName = "controls.json";

    /// <summary>Reads the saved keys into the bindings and saves them again whenever they change.</summary>
    public static void Attach(string folder, InputBindings bindings, Logger log)
    {
        var path = Path.Combine(folder, FileName);
        if (Directory.Exists(folder) && DataFolders.LeadsOut(folder, FileName))
            log.Warning($"{path} is a link out of the config folder, so it is not used; the default keys are used.");
        else if (File.Exists(path))
        {
            try
            {
                foreach (var problem in bindings.LoadJson(File.ReadAllText(path)))
                    log.Warning($"{path}: {problem}; that key stays as it was.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"{path} could not be read ({e.Message}); the default keys are used.");
            }
        }
        bindings.Changed += () => Save(path, bindings, log);
    }

    /// <summary>Writes through a temporary file, so a crash leaves the old keys or the new, never half.</summary>
    static void Save(string path, InputBindings bindings, Logger log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (DataFolders.LeadsOut(Path.GetDirectoryName(path)!, FileName)) throw new IOException("it is a link out of the config folder");
            var temp = path + ".tmp";
            File.Delete(temp); // one left by a crash, or a link put there, is never written through
            File.WriteAllText(temp, bindings.ToJson());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The keys could not be saved to {path}: {e.Message}");
        }
    }
}
