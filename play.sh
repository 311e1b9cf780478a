#!/usr/bin/env bash
# Builds and starts the game. With no server configured it starts a local one.
set -euo pipefail
cd "$(dirname "$0")"

scripts/system-packages.sh fonts-droid-fallback fonts-dejavu-core libx11-6 libxi6 libgl1 libglx-mesa0 libasound2

app=artifacts/app
stamp=artifacts/app.inputs

# Everything the published game is made of: the sources, tools and content, the build files, this
# script and the SDKs on this machine, each by name, size and change times (a file's change time moves
# with every write, whatever its modification time says). A relaunch with all of it unchanged skips
# the publish, which takes seconds even when it rebuilds nothing.
inputs() {
    local dotnet
    dotnet=$(command -v dotnet || true)
    [ -z "$dotnet" ] || dotnet=$(dirname "$(readlink -f "$dotnet")")
    {
        find src tools content \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@ %C@\n'
        find . -maxdepth 1 -type f \( -name 'Directory.*' -o -name '*.props' -o -name '*.targets' -o -name 'global.json' \
            -o -iname 'nuget.config' -o -name 'BannedSymbols.txt' -o -name '*.slnx' -o -name play.sh \) -printf '%p %s %T@ %C@\n'
        # The SDKs and runtimes by version (the SDK's folder itself changes as it records its own use).
        [ -z "$dotnet" ] || find "$dotnet/sdk" "$dotnet/shared/Microsoft.NETCore.App" -mindepth 1 -maxdepth 1 -printf '%p\n' 2>/dev/null
    } | LC_ALL=C sort | sha256sum | cut -d' ' -f1
}

# What the publish left: a game or module changed or removed since (a test build rewrites the
# module, say) is published again.
outputs() {
    find "$app" artifacts/StreamingAssets -type f -printf '%p %s %T@\n' 2>/dev/null | LC_ALL=C sort | sha256sum | cut -d' ' -f1
}

want=$(inputs)
if [ ! -x "$app/Hall" ] || [ ! -f "$stamp" ] || [ "$(cat "$stamp")" != "$want $(outputs)" ]; then
    rm -f "$stamp"
    # Compiled ahead of time, together with the runtime in one image (self-contained, composite
    # ReadyToRun), so the window comes up without waiting for the JIT: a plain ReadyToRun build still
    # JIT-compiles every runtime generic used with the game's own types. The runtime's libraries are
    # trimmed to what the game reaches (src/Desktop/Desktop.csproj says how).
    dotnet publish src/Desktop/Desktop.csproj -c Release -r linux-x64 --self-contained true \
        -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$app" -nologo -clp:ErrorsOnly
    echo "$want $(outputs)" >"$stamp"
fi
exec "$app/Hall" "$@"
