#include "json.h"

#include <cmath>
#include <cstdio>
#include <cstdlib>

namespace battle {

JsonValue JsonValue::boolean(bool b) { JsonValue v; v.kind_ = Kind::Bool; v.bool_ = b; return v; }
JsonValue JsonValue::number(double d) { JsonValue v; v.kind_ = Kind::Number; v.number_ = d; return v; }
JsonValue JsonValue::string(std::string s) { JsonValue v; v.kind_ = Kind::String; v.string_ = std::move(s); return v; }
JsonValue JsonValue::array() { JsonValue v; v.kind_ = Kind::Array; return v; }
JsonValue JsonValue::object() { JsonValue v; v.kind_ = Kind::Object; return v; }

const JsonValue* JsonValue::find(const std::string& key) const {
    if (kind_ != Kind::Object) return nullptr;
    for (const auto& m : members_)
        if (m.first == key) return &m.second;
    return nullptr;
}

JsonValue& JsonValue::push(JsonValue v) {
    items_.push_back(std::move(v));
    return *this;
}

JsonValue& JsonValue::set(const std::string& key, JsonValue v) {
    for (auto& m : members_) {
        if (m.first == key) { m.second = std::move(v); return *this; }
    }
    members_.emplace_back(key, std::move(v));
    return *this;
}

namespace {

constexpr int kMaxDepth = 64;

class Parser {
public:
    Parser(const std::string& t, JsonError& e) : text_(t), err_(e) {}

    bool parseDocument(JsonValue& out) {
        skipSpace();
        if (!parseValue(out, 0)) return false;
        skipSpace();
        if (pos_ != text_.size()) return fail("unexpected text after the value");
        return true;
    }

private:
    const std::string& text_;
    JsonError& err_;
    size_t pos_ = 0;

    bool fail(const char* msg) {
        err_.message = msg;
        err_.offset = pos_;
        return false;
    }

    void skipSpace() {
        while (pos_ < text_.size()) {
            char c = text_[pos_];
            if (c == ' ' || c == '\t' || c == '\n' || c == '\r') ++pos_;
            else break;
        }
    }

    bool literal(const char* word) {
        size_t n = 0;
        while (word[n]) ++n;
        if (text_.compare(pos_, n, word) != 0) return fail("invalid literal");
        pos_ += n;
        return true;
    }

    bool parseValue(JsonValue& out, int depth) {
        if (depth > kMaxDepth) return fail("nesting too deep");
        if (pos_ >= text_.size()) return fail("unexpected end of text");
        char c = text_[pos_];
        switch (c) {
            case 'n': if (!literal("null")) return false; out = JsonValue(); return true;
            case 't': if (!literal("true")) return false; out = JsonValue::boolean(true); return true;
            case 'f': if (!literal("false")) return false; out = JsonValue::boolean(false); return true;
            case '"': {
                std::string s;
                if (!parseString(s)) return false;
                out = JsonValue::string(std::move(s));
                return true;
            }
            case '[': return parseArray(out, depth);
            case '{': return parseObject(out, depth);
            default:
                if (c == '-' || (c >= '0' && c <= '9')) return parseNumber(out);
                return fail("unexpected character");
        }
    }

    bool parseNumber(JsonValue& out) {
        size_t start = pos_;
        if (text_[pos_] == '-') ++pos_;
        auto digits = [&]() {
            size_t s = pos_;
            while (pos_ < text_.size() && text_[pos_] >= '0' && text_[pos_] <= '9') ++pos_;
            return pos_ > s;
        };
        if (!digits()) return fail("invalid number");
        if (pos_ < text_.size() && text_[pos_] == '.') {
            ++pos_;
            if (!digits()) return fail("invalid number");
        }
        if (pos_ < text_.size() && (text_[pos_] == 'e' || text_[pos_] == 'E')) {
            ++pos_;
            if (pos_ < text_.size() && (text_[pos_] == '+' || text_[pos_] == '-')) ++pos_;
            if (!digits()) return fail("invalid number");
        }
        std::string part = text_.substr(start, pos_ - start);
        double d = std::strtod(part.c_str(), nullptr);
        if (!std::isfinite(d)) return fail("number out of range");
        out = JsonValue::number(d);
        return true;
    }

    static void appendUtf8(std::string& s, uint32_t cp) {
        if (cp < 0x80) {
            s += static_cast<char>(cp);
        } else if (cp < 0x800) {
            s += static_cast<char>(0xC0 | (cp >> 6));
            s += static_cast<char>(0x80 | (cp & 0x3F));
        } else if (cp < 0x10000) {
            s += static_cast<char>(0xE0 | (cp >> 12));
            s += static_cast<char>(0x80 | ((cp >> 6) & 0x3F));
            s += static_cast<char>(0x80 | (cp & 0x3F));
        } else {
            s += static_cast<char>(0xF0 | (cp >> 18));
            s += static_cast<char>(0x80 | ((cp >> 12) & 0x3F));
            s += static_cast<char>(0x80 | ((cp >> 6) & 0x3F));
            s += static_cast<char>(0x80 | (cp & 0x3F));
        }
    }

    bool hex4(uint32_t& v) {
        if (pos_ + 4 > text_.size()) return fail("truncated \\u escape");
        v = 0;
        for (int i = 0; i < 4; ++i) {
            char c = text_[pos_++];
            v <<= 4;
            if (c >= '0' && c <= '9') v |= static_cast<uint32_t>(c - '0');
            else if (c >= 'a' && c <= 'f') v |= static_cast<uint32_t>(c - 'a' + 10);
            else if (c >= 'A' && c <= 'F') v |= static_cast<uint32_t>(c - 'A' + 10);
            else return fail("invalid \\u escape");
        }
        return true;
    }

    bool parseString(std::string& s) {
        ++pos_;  // opening quote
        while (true) {
            if (pos_ >= text_.size()) return fail("unterminated string");
            unsigned char c = static_cast<unsigned char>(text_[pos_]);
            if (c == '"') { ++pos_; return true; }
            if (c < 0x20) return fail("control character in string");
            if (c != '\\') { s += static_cast<char>(c); ++pos_; continue; }
            ++pos_;
            if (pos_ >= text_.size()) return fail("unterminated string");
            char e = text_[pos_++];
            switch (e) {
                case '"': s += '"'; break;
                case '\\': s += '\\'; break;
                case '/': s += '/'; break;
                case 'b': s += '\b'; break;
                case 'f': s += '\f'; break;
                case 'n': s += '\n'; break;
                case 'r': s += '\r'; break;
                case 't': s += '\t'; break;
                case 'u': {
                    uint32_t cp;
                    if (!hex4(cp)) return false;
                    if (cp >= 0xD800 && cp <= 0xDBFF) {
                        uint32_t lo;
                        if (text_.compare(pos_, 2, "\\u") != 0) return fail("lone surrogate");
                        pos_ += 2;
                        if (!hex4(lo)) return false;
                        if (lo < 0xDC00 || lo > 0xDFFF) return fail("lone surrogate");
                        cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
                    } else if (cp >= 0xDC00 && cp <= 0xDFFF) {
                        return fail("lone surrogate");
                    }
                    appendUtf8(s, cp);
                    break;
                }
                default: return fail("invalid escape");
            }
        }
    }

    bool parseArray(JsonValue& out, int depth) {
        ++pos_;
        out = JsonValue::array();
        skipSpace();
        if (pos_ < text_.size() && text_[pos_] == ']') { ++pos_; return true; }
        while (true) {
            skipSpace();
            JsonValue item;
            if (!parseValue(item, depth + 1)) return false;
            out.push(std::move(item));
            skipSpace();
            if (pos_ >= text_.size()) return fail("unterminated array");
            if (text_[pos_] == ',') { ++pos_; continue; }
            if (text_[pos_] == ']') { ++pos_; return true; }
            return fail("expected ',' or ']'");
        }
    }

    bool parseObject(JsonValue& out, int depth) {
        ++pos_;
        out = JsonValue::object();
        skipSpace();
        if (pos_ < text_.size() && text_[pos_] == '}') { ++pos_; return true; }
        while (true) {
            skipSpace();
            if (pos_ >= text_.size() || text_[pos_] != '"') return fail("expected a key");
            std::string key;
            if (!parseString(key)) return false;
            skipSpace();
            if (pos_ >= text_.size() || text_[pos_] != ':') return fail("expected ':'");
            ++pos_;
            skipSpace();
            JsonValue v;
            if (!parseValue(v, depth + 1)) return false;
            out.set(key, std::move(v));
            skipSpace();
            if (pos_ >= text_.size()) return fail("unterminated object");
            if (text_[pos_] == ',') { ++pos_; continue; }
            if (text_[pos_] == '}') { ++pos_; return true; }
            return fail("expected ',' or '}'");
        }
    }
};

void writeString(std::string& out, const std::string& s) {
    out += '"';
    for (unsigned char c : s) {
        switch (c) {
            case '"': out += "\\\""; break;
            case '\\': out += "\\\\"; break;
            case '\n': out += "\\n"; break;
            case '\r': out += "\\r"; break;
            case '\t': out += "\\t"; break;
            default:
                if (c < 0x20) {
                    char buf[8];
                    std::snprintf(buf, sizeof buf, "\\u%04x", c);
                    out += buf;
                } else {
                    out += static_cast<char>(c);
                }
        }
    }
    out += '"';
}

void writeNumber(std::string& out, double d) {
    char buf[32];
    if (std::floor(d) == d && std::fabs(d) < 9.007199254740992e15) {
        std::snprintf(buf, sizeof buf, "%lld", static_cast<long long>(d));
    } else {
        // Shortest of the usual precisions that reads back as the same number.
        std::snprintf(buf, sizeof buf, "%.15g", d);
        if (std::strtod(buf, nullptr) != d) std::snprintf(buf, sizeof buf, "%.17g", d);
    }
    out += buf;
}

void writeValue(std::string& out, const JsonValue& v) {
    switch (v.kind()) {
        case JsonValue::Kind::Null: out += "null"; break;
        case JsonValue::Kind::Bool: out += v.asBool() ? "true" : "false"; break;
        case JsonValue::Kind::Number: writeNumber(out, v.asNumber()); break;
        case JsonValue::Kind::String: writeString(out, v.asString()); break;
        case JsonValue::Kind::Array: {
            out += '[';
            bool first = true;
            for (const auto& item : v.items()) {
                if (!first) out += ',';
                first = false;
                writeValue(out, item);
            }
            out += ']';
            break;
        }
        case JsonValue::Kind::Object: {
            out += '{';
            bool first = true;
            for (const auto& m : v.members()) {
                if (!first) out += ',';
                first = false;
                writeString(out, m.first);
                out += ':';
                writeValue(out, m.second);
            }
            out += '}';
            break;
        }
    }
}

}  // namespace

bool parseJson(const std::string& text, JsonValue& out, JsonError& err) {
    Parser p(text, err);
    return p.parseDocument(out);
}

std::string writeJson(const JsonValue& v) {
    std::string out;
    writeValue(out, v);
    return out;
}

}  // namespace battle
