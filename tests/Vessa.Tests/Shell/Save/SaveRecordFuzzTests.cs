using System.Text;
using KQ;
using Vessa.Platform;
using Vessa.Tests.Support.Fuzzing;

namespace Vessa.Tests.Shell.Save;

/// <summary>
/// Damaged progress entries, at the stored text and at the JSON inside the cipher: loading never throws, gives a sound
/// record, and either keeps the entry (it was read) or sets it aside with one "Load Error" line.
/// </summary>
public sealed class SaveRecordFuzzTests
{
    private static readonly byte[] Vector = Enumerable.Range(3, 16).Select(static i => (byte)i).ToArray();

    [Fact]
    public void DamagedEntriesLoadAsANewRecordWithOneErrorLine()
    {
        using var world = new TestWorldBuilder().WithBasicConfig().Start();
        var saved = new UserSaveData();
        saved.SetClearCount(12);
        saved.Save();
        string[] plain = ["""{"ClearCount":12}""", """{"ClearCount":0,"IsFirstPlay":true}""", "{}"];
        void Decode(byte[] stored)
        {
            var text = Encoding.UTF8.GetString(stored);
            SaveEntry.Store(text);
            var errorsBefore = world.Errors.Count();

            var record = UserSaveData.Load();

            Assert.InRange(record.ClearCount, 0, int.MaxValue);
            var newErrors = world.Errors.Skip(errorsBefore).ToArray();
            if (Application.Preferences.HasKey(SaveEntry.UserKey))
            {
                Assert.Empty(newErrors);
            }
            else
            {
                Assert.StartsWith("Load Error: Vessa.UserSaveData: ", Assert.Single(newErrors));
            }
        }

        new DecoderFuzz("save record", Decode, static _ => false)
            .Layer("stored text", [Encoding.UTF8.GetBytes(SaveEntry.Stored)])
            .Layer("json", plain.Select(Encoding.UTF8.GetBytes).ToArray(), static json => Encoding.UTF8.GetBytes(SaveEntry.Encrypt(json, TestWorld.SaveKey, Vector)))
            .Run();
    }
}
