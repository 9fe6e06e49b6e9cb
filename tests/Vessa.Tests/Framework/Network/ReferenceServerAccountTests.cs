/*
 * Checks the reference server's AccountStore against a real SQLite file in a temporary folder of
 * its own. Accounts are created and checked through the store, then the database is opened
 * directly to look at the stored salts.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Vessa.ReferenceServer;

namespace Vessa.Tests.Framework.Network;

public sealed class ReferenceServerAccountTests
{
    [Fact]
    public void PasswordsAreStoredOnlyAsSaltedHashesAndCheckedAgainstThem()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"vessa-accounts-{Guid.NewGuid():N}");
        var path = Path.Combine(folder, "accounts.db");
        try
        {
            string first, second;
            using (var store = new AccountStore(path))
            {
                (first, var password) = store.Create("device-1");
                (second, _) = store.Create("device-1'); DROP TABLE accounts; --");
                // The pair tells whether the account exists and whether the password matches, so a
                // wrong password differs from an unknown id.
                Assert.Equal((true, true), store.Check(first, password));
                Assert.Equal((true, false), store.Check(first, password + "x"));
                Assert.Equal((false, false), store.Check("u-unknown", password));
                // The second device name contains SQL; both rows being present shows it was stored
                // as text.
                Assert.Equal(2, store.Count);
                Assert.DoesNotContain(password, Encoding.UTF8.GetString(File.ReadAllBytes(path)));
            }

            using var connection = new SqliteConnection($"Data Source={path}");
            connection.Open();
            using var salts = connection.CreateCommand();
            salts.CommandText = "SELECT COUNT(DISTINCT password_salt) FROM accounts";
            Assert.Equal(2L, salts.ExecuteScalar());
            Assert.NotEqual(first, second);
        }
        finally
        {
            // Pooled connections can keep the file open, which would make the delete fail on
            // Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
