#!/usr/bin/env bash
# Builds and starts the game. With no server configured it starts a local one.
set -euo pipefail
cd "$(dirname "$0")"

scripts/system-packages.sh fonts-droid-fallback fonts-dejavu-core libx11-6 libxi6 libgl1 libglx-mesa0 libasound2
# Compiled ahead of time, together with the runtime in one image (self-contained, composite
# ReadyToRun), so the window comes up without waiting for the JIT: a plain ReadyToRun build still
# JIT-compiles every runtime generic used with the game's own types.
dotnet publish src/Desktop/Desktop.csproj -c Release -r linux-x64 --self-contained true \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o artifacts/app -nologo -clp:ErrorsOnly
exec artifacts/app/Hall "$@"
