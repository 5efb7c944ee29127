#!/usr/bin/env bash
# Makes the builds a person installs, one folder each under out/publish/: linux-x64, win-x64,
# osx-arm64 and osx-x64, or those named on the command line. Each is self-contained (the .NET
# runtime inside, so the machine needs no .NET), trimmed and compiled ahead (App.csproj says how),
# and carries the app's licence and those of what it ships. The runtimes for the other systems
# come from NuGet like any package.
#
#   packaging/publish.sh [RID...]
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."

rids=("$@")
if ((${#rids[@]} == 0)); then
    rids=(linux-x64 win-x64 osx-arm64 osx-x64)
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')

for rid in "${rids[@]}"; do
    case $rid in
        linux-x64 | win-x64 | osx-arm64 | osx-x64) ;;
        *)
            echo "publish.sh: there is no build for '$rid'; the builds are linux-x64, win-x64, osx-arm64 and osx-x64" >&2
            exit 2
            ;;
    esac

    out=out/publish/$rid
    rm -rf "$out"
    dotnet publish app -c Release -r "$rid" -o "$out" -nologo -v quiet -clp:ErrorsOnly

    # The runtime's own licence and notices, from the very runtime pack the build was made with.
    runtime=$(grep -o '"runtimepack\.Microsoft\.NETCore\.App\.Runtime\.[^/]*/[^"]*"' "$out/posebox.deps.json" | head -n 1 | tr -d '"')
    version=${runtime##*/}
    pack="$packages/microsoft.netcore.app.runtime.$rid/$version"
    if [[ ! -f $pack/LICENSE.TXT || ! -f $pack/THIRD-PARTY-NOTICES.TXT ]]; then
        echo "publish.sh: the .NET runtime pack for $rid ($pack) has no LICENSE.TXT and THIRD-PARTY-NOTICES.TXT" >&2
        exit 1
    fi

    if [[ $rid == linux-* ]]; then
        # The runtime's LTTng tracing is of no use in a player, and the library would make the app
        # need liblttng-ust to be whole; the runtime goes on without it.
        rm -f "$out/libcoreclrtraceptprovider.so"
    fi

    cp LICENSE "$out/LICENSE"
    mkdir -p "$out/licenses"
    cp packaging/licenses/* "$out/licenses/"
    cp "$pack/LICENSE.TXT" "$out/licenses/dotnet-runtime.LICENSE.txt"
    cp "$pack/THIRD-PARTY-NOTICES.TXT" "$out/licenses/dotnet-runtime.THIRD-PARTY-NOTICES.txt"
    echo "$out: $(du -sh "$out" | cut -f1)"
done
