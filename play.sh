#!/usr/bin/env bash
# Builds and starts the game. With no server configured it starts a local one.
set -euo pipefail
cd "$(dirname "$0")"

scripts/system-packages.sh fonts-droid-fallback fonts-dejavu-core libx11-6 libxi6 libgl1 libglx-mesa0 libasound2
# Compiled ahead of time (ReadyToRun) so the window comes up without waiting for the JIT.
dotnet publish src/Desktop/Desktop.csproj -c Release -r linux-x64 --self-contained false \
    -p:PublishReadyToRun=true -o artifacts/app -nologo -clp:ErrorsOnly
exec dotnet artifacts/app/Hall.dll "$@"
