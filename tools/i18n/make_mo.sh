#!/usr/bin/env bash
# Compiles the sample's catalogs (content/i18n/*.po) into the MO assets of the "i18n" bundle, one per language,
# named after the PO file in lower case (zh_CN.po -> zh_cn.mo). Needs msgfmt (Debian: gettext).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="${1:-$root/content/bundles/i18n}"
mkdir -p "$out"
for po in "$root"/content/i18n/*.po; do
    name="$(basename "$po" .po)"
    msgfmt --check --endianness=little -o "$out/${name,,}.mo" "$po"
done
