#!/usr/bin/env bash
# Remakes every generated file of the game's content from the generators' code: pictures,
# templates, the gardener's model and animations, sounds and music, the icon. Each generator
# writes the same bytes every run, so on a clean checkout `git status` shows no change after it.
# Needs the .NET 10 SDK and, for the sounds, Debian's `lame` (apt-get install -y lame).
set -euo pipefail
cd "$(dirname "$0")/.."

for tool in HudArt ScreenArt ComicArt MenuArt TemplateGen SoundGen; do
  echo "== $tool"
  dotnet run --project "tools/Marshwick.$tool" > /dev/null
done
git status --short -- Assets src/Marshwick.Desktop/Icons
