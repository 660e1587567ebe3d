/*
 * Checks how AppInfo derives a version text from an assembly and which platform name it gives for
 * version rules. MakeAssembly builds throwaway assemblies in memory, so a test can choose the
 * version attributes without needing real files.
 */
using System.Reflection;
using System.Reflection.Emit;
using Kiln.App;

namespace Kiln.Tests.App;

public sealed class AppInfoTests
{
    /// <summary>
    /// Everything from the plus sign on is dropped, while a pre-release part stays. If nothing is
    /// left, as with "+abc", the assembly version supplies its first three numbers.
    /// </summary>
    [Theory]
    [InlineData("1.4.2+3f2a9c1d", "1.4.2")]
    [InlineData("1.4.2", "1.4.2")]
    [InlineData("2.0.0-beta.1+abc", "2.0.0-beta.1")]
    [InlineData("+abc", "3.1.4")]
    public void Version_text_drops_build_metadata(string informational, string expected)
    {
        Assert.Equal(expected, AppInfo.VersionOf(MakeAssembly(informational, new Version(3, 1, 4, 0))));
    }

    [Fact]
    public void No_assembly_gives_the_fallback_version()
    {
        Assert.Equal(AppInfo.FallbackVersion, AppInfo.VersionOf(null));
        // Without the informational attribute the assembly version is used, and its missing third
        // number is written as 0.
        Assert.Equal("3.1.0", AppInfo.VersionOf(MakeAssembly(null, new Version(3, 1))));
    }

    [Theory]
    [InlineData(DevicePlatform.Android, "android")]
    [InlineData(DevicePlatform.Ios, "ios")]
    [InlineData(DevicePlatform.Linux, "unknown")]
    [InlineData(DevicePlatform.Unknown, "unknown")]
    public void Version_rule_platform_names(DevicePlatform platform, string expected)
    {
        var info = new AppInfo(null) { VersionRulePlatform = platform };
        Assert.Equal(expected, info.VersionRulePlatformName);
    }

    [Fact]
    public void The_desktop_build_follows_the_android_rules_and_its_flags_can_be_set()
    {
        var info = new AppInfo();
        // The platform used for version rules is separate from the detected one: it is Android by
        // default, whatever system runs the test.
        Assert.Equal(DevicePlatform.Android, info.VersionRulePlatform);
        Assert.Equal(AppInfo.DetectPlatform(), info.Platform);
        Assert.False(info.IsEditor);

        info.Version = "9.9.9";
        info.IsDevelopmentBuild = false;
        Assert.Equal("9.9.9", info.Version);
        Assert.False(info.IsDevelopmentBuild);
    }

    private static Assembly MakeAssembly(string? informationalVersion, Version version)
    {
        // The random suffix gives each probe a name of its own.
        var name = new AssemblyName("VersionProbe" + Guid.NewGuid().ToString("N")) { Version = version };
        var builder = AssemblyBuilder.DefineDynamicAssembly(name, AssemblyBuilderAccess.Run);
        // Null leaves the attribute out altogether, which is a different case from an attribute
        // whose text is unusable.
        if (informationalVersion is not null)
        {
            var ctor = typeof(AssemblyInformationalVersionAttribute).GetConstructor([typeof(string)])!;
            builder.SetCustomAttribute(new CustomAttributeBuilder(ctor, [informationalVersion]));
        }
        return builder;
    }
}
