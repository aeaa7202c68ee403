#!/usr/bin/env bash
# Publishes the game of this checkout as a headless build into the score service's game builds folder, under the
# version the build stamps into itself and into its replays (Version + the commit, e.g. 1.0.0+4a391a1…): the folder
# name the server matches a replay's game version against.
#   bench/server/install-game-build.sh [BUILDS-DIR]
# BUILDS-DIR defaults to the server's own default, game-builds in its data folder. Prints the installed version.
# A checkout with uncommitted changes is refused (its build would carry a commit's name without being that commit);
# ALLOW_DIRTY=1 installs it anyway, for trying things out locally.
set -euo pipefail
cd "$(dirname "$0")/../.."
case "$(uname -s)" in
  Darwin) data=${HOME}/Library/Application\ Support/Warpline/server ;;
  *) data=${XDG_DATA_HOME:-$HOME/.local/share}/warpline/server ;;
esac
builds=${1:-$data/game-builds}
if [ -n "$(git status --porcelain -- src 2>/dev/null)" ] && [ "${ALLOW_DIRTY:-0}" != 1 ]; then
  echo "src/ has uncommitted changes: commit them first (or ALLOW_DIRTY=1 for a local try)" >&2
  exit 2
fi
version=$(dotnet msbuild src/Warpline.Desktop/Warpline.Desktop.csproj -nologo -t:AddSourceRevisionToInformationalVersion -getProperty:InformationalVersion | tr -d '\r' | tail -1)
# The server's own rule for a version that may name a folder.
if ! [[ "$version" =~ ^[A-Za-z0-9][A-Za-z0-9._+-]{0,63}$ ]] || [[ "$version" == *..* ]]; then
  echo "the build's version '$version' cannot name a folder" >&2
  exit 2
fi
case "$(uname -m)" in
  x86_64|amd64) arch=x64 ;;
  aarch64|arm64) arch=arm64 ;;
  *) echo "unknown machine $(uname -m)" >&2; exit 2 ;;
esac
case "$(uname -s)" in
  Darwin) rid=osx-$arch ;;
  *) rid=linux-$arch ;;
esac
mkdir -p "$builds"
# Published beside the final folder under a name the server ignores (a leading dot), then renamed into place, so a
# worker never sees half a build.
tmp="$builds/.installing-$$"
trap 'rm -rf "$tmp"' EXIT
# Ahead-of-time compiled: a verifier is a short process per replay, and precompiled code spares it most of the JIT.
dotnet publish src/Warpline.Desktop/Warpline.Desktop.csproj -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
  -p:PublishDocumentationFile=false -o "$tmp" -nologo -v q >&2
[ -x "$tmp/Warpline" ] || { echo "the publish made no Warpline executable" >&2; exit 1; }
if [ -e "$builds/$version" ]; then
  mv "$builds/$version" "$builds/.old-$$"
  rm -rf "$builds/.old-$$"
fi
mv "$tmp" "$builds/$version"
echo "$version"
