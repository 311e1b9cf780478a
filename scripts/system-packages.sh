#!/usr/bin/env bash
# Makes sure the Debian packages the game needs are present.
# Usage: scripts/system-packages.sh PACKAGE...
# As root, missing packages are installed (apt-get update runs once); otherwise the
# script names them and fails, so nothing breaks later with a vaguer error.
set -euo pipefail

# One query for all of them, and no process per package: the game's launcher runs this at every start.
installed=" $(dpkg-query -W -f='${Package}=${Status} ' "$@" 2>/dev/null || true)"
missing=()
for pkg in "$@"; do
    if [[ "$installed" != *" $pkg=install ok installed "* ]]; then
        missing+=("$pkg")
    fi
done
[ ${#missing[@]} -eq 0 ] && exit 0

if [ "$(id -u)" -ne 0 ]; then
    echo "error: missing system packages: ${missing[*]}" >&2
    echo "install them with: sudo apt-get install -y ${missing[*]}" >&2
    exit 1
fi

echo "installing system packages: ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq
apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
