/*
 * Checks that a preference store whose main file was damaged falls back to the values of an
 * earlier flush and logs the damage as an error. The one theory writes two generations of values,
 * damages the main file and reopens the folder, either as its owner or while another handle holds
 * the lock file. ChangeOneDigit makes the subtle damage, which leaves the text readable and its
 * length unchanged.
 */
using System.Text;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;

namespace LabFisika.Engine.Tests.Prefs;

public sealed class PreferenceStoreRecoveryTests
{
    public enum MainDamage
    {
        OneDigitChangedKeepingTheLength,
        Garbage,
    }

    [Theory]
    [InlineData(MainDamage.OneDigitChangedKeepingTheLength, true)]
    [InlineData(MainDamage.OneDigitChangedKeepingTheLength, false)]
    [InlineData(MainDamage.Garbage, true)]
    [InlineData(MainDamage.Garbage, false)]
    public void A_damaged_store_file_is_detected_and_the_backups_values_load_also_in_an_instance_that_does_not_own_the_folder(MainDamage damage, bool owner)
    {
        using var folder = new TempFolder();
        string main = folder.File(PreferenceStore.FileName);
        using (PreferenceStore store = PreferenceStore.Open(folder.Path, new MemoryLog()))
        {
            store.SetInt("level", 12345);
            store.SetString("nama", "Budi");
            store.Flush();
            // The flush above has written 12345 and Budi. These later values reach the main file
            // when the store is disposed, which leaves the first pair to the backup.
            store.SetInt("level", 54321);
            store.SetString("nama", "Sari");
        }

        byte[] good = File.ReadAllBytes(main);
        // Garbage keeps the first 40 bytes and puts 200 zero bytes after them.
        byte[] damaged = damage == MainDamage.Garbage ? [.. good.Take(40), .. new byte[200]] : ChangeOneDigit(good, "54321", "54322");

        File.WriteAllBytes(main, damaged);

        // Another running instance holds the folder.
        using FileStream? otherInstance = owner
            ? null
            : new FileStream(folder.File(PreferenceStore.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        var log = new MemoryLog();
        using PreferenceStore reopened = PreferenceStore.Open(folder.Path, log);

        Assert.Equal(owner, reopened.IsPersistent);
        // Getting 12345, and neither 54321 nor the altered 54322, shows that the value came from
        // the backup.
        Assert.Equal(12345, reopened.GetInt("level"));
        Assert.Equal("Budi", reopened.GetString("nama"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("damaged", StringComparison.Ordinal));
        if (damage == MainDamage.OneDigitChangedKeepingTheLength)
        {
            Assert.True(log.Contains("checksum"));
        }

        string[] setAside = Directory.GetFiles(folder.Path, "*.damaged-*");
        if (owner)
        {
            Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(setAside)));
        }
        else
        {
            // Only the owner may move files; the damaged one stays for it.
            Assert.Empty(setAside);
            Assert.Equal(damaged, File.ReadAllBytes(main));
        }
    }

    private static byte[] ChangeOneDigit(byte[] file, string from, string to)
    {
        string text = Encoding.UTF8.GetString(file);
        // Split returns one piece more than there are matches, so a single piece after the first
        // means exactly one occurrence, and the replacement changes nothing else.
        Assert.Single(text.Split(from)[1..]);
        byte[] changed = Encoding.UTF8.GetBytes(text.Replace(from, to, StringComparison.Ordinal));
        Assert.Equal(file.Length, changed.Length);
        return changed;
    }
}
